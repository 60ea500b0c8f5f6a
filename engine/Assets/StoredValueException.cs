namespace Engine.Assets;

/// <summary>A stored value does not fit the field it is meant for.</summary>
internal sealed class StoredValueException(string message) : Exception(message);
