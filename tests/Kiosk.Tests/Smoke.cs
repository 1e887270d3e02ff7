namespace Kiosk.Tests; public class Smoke { [Fact] public void Builds() { } }
