/*
 * Fills static fields while one engine is current, creates a second engine and expects the same
 * fields to read as defaults, then steps the first and expects its values back. The fields answer
 * for the engine created or stepped last, so the order of these calls matters.
 */
using System.Numerics;
using Wobblecove.Game.Audio;
using Wobblecove.Game.Camera;
using Wobblecove.Game.Characters;
using Wobblecove.Game.Input;
using Wobblecove.Game.Persistence;
using Wobblecove.Platform;

namespace Wobblecove.Game.Tests;

/// <summary>The game's statics belong to the engine: a new engine (a restart, another test) starts them afresh.</summary>
public sealed class GameStaticsTests
{
    [Fact]
    public void A_new_engine_starts_with_nothing_held_nothing_stopped_and_no_instances_while_the_old_one_keeps_its_own()
    {
        using var first = new Engine();
        GameObject held = null!;
        first.BuildScene("First", () =>
        {
            held = new GameObject("Ball");
            // These two components give their classes an instance in the first engine, so the null
            // checks after the second engine is created mean something.
            new GameObject("Mover").AddComponent<ItemMover>();
            new GameObject("Sounds").AddComponent<SoundManager>();
        });
        ItemMover.selectedItem = held;
        ItemMover.previousPosition = new Vector3(1, 2, 0);
        CameraController.stop = true;
        CameraController.maxHeight = 3f;
        MainScene.BgMusic = held;

        using var second = new Engine();
        Assert.Null(ItemMover.selectedItem);
        Assert.Equal(Vector3.Zero, ItemMover.previousPosition);
        Assert.False(CameraController.stop);
        Assert.Equal(0f, CameraController.maxHeight);
        Assert.Null(MainScene.BgMusic);
        Assert.Null(ItemMover.instance);
        Assert.Null(SoundManager.instance);
        Assert.Null(StateSaverAndLoader.instance);
        Assert.Null(CharacterBarController.instance);
        Assert.Null(MainScript.instance);

        // Stepping makes the first engine's statics current again; without it the assertions below
        // would read the second engine's empty ones.
        first.Step();
        Assert.Same(held, ItemMover.selectedItem);
        Assert.True(CameraController.stop);
        Assert.NotNull(ItemMover.instance);
        Assert.NotNull(SoundManager.instance);
    }
}
