namespace Kiosk.WindowTests; public class Smoke { [Fact] public void Builds() { } }
