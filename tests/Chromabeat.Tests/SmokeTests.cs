namespace Chromabeat.Tests; public class SmokeTests { [Fact] public void Builds() { } }
