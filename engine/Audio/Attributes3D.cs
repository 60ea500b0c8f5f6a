using Engine.Math;

namespace Engine.Audio;

public readonly record struct Attributes3D(Vector3 Position, Vector3 Forward, Vector3 Up);
