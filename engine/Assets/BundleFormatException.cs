namespace Engine.Assets;

/// <summary>A bundle's bytes break the layout: truncated, counts or offsets out of range, bad strings.</summary>
internal sealed class BundleFormatException(string message) : Exception(message);
