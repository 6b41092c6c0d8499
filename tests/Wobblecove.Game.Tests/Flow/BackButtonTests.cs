/*
 * Checks that the back key saves the scene and then leaves it, once, and that trouble with saving
 * does not hold the child back. Deck builds a scene with one saved cup and a back key, and the
 * tests press Escape by stepping the engine with a made-up input frame. Saves are counted by their
 * log line, arrivals by a counter in the hall, and the result is read from the state file on disk.
 */
using System.Numerics;
using Wobblecove.Game.Flow;
using Wobblecove.Game.Persistence;
using Wobblecove.Game.Tests.Persistence;
using Wobblecove.Platform;
using InteractableObject = Wobblecove.Game.Interaction.Interactable;

namespace Wobblecove.Game.Tests.Flow;

public class BackButtonTests
{
    private const string Hall = "Hall";

    /// <summary>A play scene with a cup and a back key that leads to <paramref name="target"/>; the hall counts how often it opens.</summary>
    private static SaverScene Deck(string target, out Func<int> hallOpened)
    {
        var scene = new SaverScene(s =>
        {
            var cup = s.Add<InteractableObject>("Cup", "S5", new Vector3(-3f, 1f, 0f));
            s.Saver.arrayOfObjectStateToSave = [cup];
            s.Add("Back").AddComponent<BackButtonScript>().goToSceneName = target;
        });
        // The scene callback and the returned function share this local, so a test reads the
        // current count even after the hall has opened again.
        int opened = 0;
        scene.Engine.AddScene(Hall, () => opened++);
        hallOpened = () => opened;
        return scene;
    }

    private static FrameInput Escape()
    {
        var frame = new FrameInput();
        frame.KeysWentDown.Add(Key.Escape);
        frame.KeysHeld.Add(Key.Escape);
        return frame;
    }

    private static int Saves(SaverScene scene) => scene.Log.Lines.Count(l => l == "State is Saving,...");

    [Theory]
    [InlineData(Hall)]
    [InlineData("NoSuchScene")]
    public void The_back_key_saves_once_and_leaves_once_however_often_it_comes(string target)
    {
        using var scene = Deck(target, out var hallOpened);
        // Frames without a key first, to show that the save comes from the key and not from
        // starting the scene.
        scene.Engine.RunFrames(3);
        Assert.Equal(0, Saves(scene));

        scene["Cup"].Transform.LocalPosition = new Vector3(2f, 0.5f, 0f);
        // Escape goes down anew in four frames running. For the missing scene the deck stays
        // active all the while, so the later presses do reach the button and must still not save
        // again.
        for (int i = 0; i < 4; i++) scene.Engine.Step(Escape());

        Assert.Equal(1, Saves(scene));
        // The file holds the moved x of 2, not the -3 the cup was built with, so the save took the
        // state at the moment of the press.
        Assert.Equal(new[] { 2f }, SceneStateFile.Read(scene.FilePath).arrayOfPositionsX);
        bool leaves = target == Hall;
        Assert.Equal(leaves ? 1 : 0, hallOpened());
        Assert.Equal(leaves ? Hall : SaverScene.Name, scene.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void In_a_scene_without_a_saver_of_its_own_the_back_key_leaves_unsaved_and_the_last_scenes_file_stays()
    {
        using var scene = Deck(Hall, out _);
        // Gives the hall a back key of its own, which leads back to the deck.
        scene.Engine.AddScene(Hall, () => new GameObject("Back").AddComponent<BackButtonScript>().goToSceneName = SaverScene.Name);
        scene["Cup"].Transform.LocalPosition = new Vector3(2f, 0.5f, 0f);
        scene.Engine.Step(Escape());
        scene.Engine.Step();
        // Taken after the deck's own save, as the reference for the bytes that leaving the hall
        // must not touch.
        var saved = File.ReadAllBytes(scene.FilePath);

        // In the hall, the saver on record is the deck's, which went with the deck.
        scene.Engine.Step(Escape());
        scene.Settle();

        Assert.Equal(saved, File.ReadAllBytes(scene.FilePath));
        Assert.Contains(scene.Errors, e => e.Contains("no scene saver", StringComparison.Ordinal));
        Assert.Equal(SaverScene.Name, scene.Engine.Scenes.ActiveScene.Name);
        // Back on the deck the cup stands where the file says, not at the (-3, 1) it is built at.
        Assert.Equal(new Vector3(2f, 0.5f, 0f), scene["Cup"].Transform.LocalPosition);
    }

    [Theory]
    [InlineData("a folder where the file goes")]
    [InlineData("a file where the data folder goes")]
    public void A_save_that_cannot_be_written_is_reported_and_the_child_still_leaves(string fault)
    {
        using var scene = Deck(Hall, out var hallOpened);
        if (fault == "a folder where the file goes")
        {
            Directory.CreateDirectory(scene.FilePath);
        }
        else
        {
            Directory.Delete(scene.Folder.Path);
            File.WriteAllText(scene.Folder.Path, "");
        }
        try
        {
            scene.Engine.Step(Escape());
            scene.Engine.Step();
        }
        finally
        {
            // Runs even if a step throws, and puts the folder back, so that disposing of the scene
            // does not meet a file at that path.
            if (File.Exists(scene.Folder.Path))
            {
                File.Delete(scene.Folder.Path);
                Directory.CreateDirectory(scene.Folder.Path);
            }
        }

        Assert.Single(scene.Errors);
        Assert.Equal(1, hallOpened());
        Assert.Equal(Hall, scene.Engine.Scenes.ActiveScene.Name);
    }
}
