namespace Kelvane;
