namespace Engine.Audio;

/// <summary>One parameter of an event description; its id is its place in the description, from 1.</summary>
public sealed record ParameterDescription(uint Id, BankParameter Parameter)
{
    public string Name => Parameter.Name;
}
