namespace DivinationService.Tests; public class Smoke { [Fact] public void Builds() { } }
