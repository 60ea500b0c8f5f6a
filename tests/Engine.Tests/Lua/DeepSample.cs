namespace Engine.Tests.Lua;

public sealed class DeepSample : DerivedSample;
