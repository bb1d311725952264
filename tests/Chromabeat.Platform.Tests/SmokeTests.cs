namespace Chromabeat.Platform.Tests; public class SmokeTests { [Fact] public void Builds() { } }
