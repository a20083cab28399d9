using System.Runtime.CompilerServices;
using Kestrune.Platform;

namespace Kestrune.Tests;

internal static class ProgramStart
{
    /// <summary>Records the game's class-wide fields before any test can change them, so every test game starts from them.</summary>
    [ModuleInitializer]
    internal static void RecordClassWideFields()
    {
        ProgramState.ResetStatics(GameAssembly.Assembly);
        ProgramState.ResetStatics(typeof(ProgramStart).Assembly);
    }
}
