namespace Kelvane.Tests; public class Smoke { [Fact] public void Builds() { } }
