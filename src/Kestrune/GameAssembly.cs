using System.Reflection;

namespace Kestrune;

/// <summary>Hands the game's behaviours to the engine, which finds the component classes that content files name.</summary>
public static class GameAssembly
{
    public static Assembly Assembly => typeof(GameAssembly).Assembly;
}
