namespace Chromabeat.Formats;

/// <summary>An asset to be written into a bundle.</summary>
public sealed record BundleAsset(string Name, BundleAssetType Type, string Entry, byte[] Data);
