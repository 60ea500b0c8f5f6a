namespace Engine.Audio;

/// <summary>An event parameter; a seek speed above 0 makes the value move toward a new one at that many units a second.</summary>
public sealed record BankParameter(string Name, float Minimum, float Maximum, float DefaultValue, float SeekSpeed, ParameterTarget Target);
