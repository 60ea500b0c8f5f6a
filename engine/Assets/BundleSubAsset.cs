namespace Engine.Assets;

/// <summary>An asset stored under its parent's path and picked by name, e.g. one sprite of a texture.</summary>
internal sealed record BundleSubAsset(string Name, string TypeName, BundlePayload Payload)
{
    public void Write(BinaryWriter writer)
    {
        writer.Write(Name);
        writer.Write(TypeName);
        Payload.Write(writer);
    }

    public static BundleSubAsset Read(ref BundleSpanReader reader, long payloadStart, long bundleLength, BundleTypeNames typeNames) =>
        new(reader.ReadString(), typeNames.Get(reader.ReadStringBytes()), BundlePayload.Read(ref reader, payloadStart, bundleLength));
}
