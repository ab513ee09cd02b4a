using System.Numerics;
using Engine;
using Engine.UI;
using NewGame;

namespace Game.Tests.Flow;

public sealed class GameLoopTests
{
    [Fact]
    public void StartUpRunsInOrderAndTheFirstLevelStartsWithItsIndexSaved()
    {
        using var world = new GameWorld().Start();

        Assert.Empty(world.Errors);
        Assert.Equal(["ManualStart", "OnLevelStart"], world.Services.Calls);
        Assert.Equal("T", Main.AbTests!.LevelTableName);
        Assert.NotNull(world.Services.StartedWith![(int)AbTests.TestGroups.LevelTable]);
        Assert.Equal(0, world.Services.StoredIndex);
        Assert.Equal(Level.State.Playing, world.Level.CurrentState);
        Assert.False(Input.MultiTouchEnabled);
        Assert.NotNull(world.Services.OnNextLevelButton);
        Assert.Contains("<color=cyan> LevelTable：LevelTable_T </color>", world.Messages.Select(m => m.Text));
        Assert.Contains("<color=cyan> GameSetting：T </color>", world.Messages.Select(m => m.Text));

        world.Step(3);
        Assert.True(world.Services.UpdateCount >= 3);
    }
}
