using Xunit;

namespace Game.Tests.Race;

/// <summary>The five race scenes, for tests that drive every circuit.</summary>
public static class EveryCircuit
{
    public static TheoryData<string> Scenes => new() { "GamePlay", "GamePlay1", "GamePlay2", "GamePlay3", "GamePlay4" };
}
