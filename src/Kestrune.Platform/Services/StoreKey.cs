namespace Kestrune.Platform;

// A key carries the type of its value, so reading an int key as a float does not compile.

/// <summary>The name of a saved integer.</summary>
public readonly record struct IntKey(string Name)
{
    public override string ToString() => Name;
}

/// <summary>The name of a saved float.</summary>
public readonly record struct FloatKey(string Name)
{
    public override string ToString() => Name;
}

/// <summary>The name of a saved string.</summary>
public readonly record struct StringKey(string Name)
{
    public override string ToString() => Name;
}
