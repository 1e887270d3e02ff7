namespace Platform.Tests; public class Smoke { [Fact] public void Builds() { } }
