namespace Motorman.Engine;

/// <summary>
/// On a component field: copies made by instantiation keep the very same object instead of a deep copy
/// (a service, a registry, a journal). References to objects, components and assets are always kept or
/// remapped without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SharedAttribute : Attribute { }
