namespace Module;

/// <summary>Marks the assembly; lets other projects and tests reach it by type.</summary>
public static class AssemblyMarker { }
