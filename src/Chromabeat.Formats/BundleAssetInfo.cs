namespace Chromabeat.Formats;

/// <summary>An asset as the bundle's manifest lists it.</summary>
public sealed record BundleAssetInfo(string Name, BundleAssetType Type, string Entry, long Size, string Sha256);
