namespace Engine.Serialization;

/// <summary>Makes a non-public instance field part of an object's JSON form (<see cref="JsonUtility"/>).</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class SerializeFieldAttribute : Attribute
{
}
