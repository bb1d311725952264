namespace Chromabeat.Content.Tests; public class SmokeTests { [Fact] public void Builds() { } }
