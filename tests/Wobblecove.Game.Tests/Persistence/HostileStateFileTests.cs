/*
 * Puts things that are not proper files at the paths of the state file and its extras file, and
 * checks how loading copes. The first test calls the two readers directly and expects a refusal by
 * exception. The others go through a whole SaverScene: it opens once, the obstacle is made, and
 * Reopen has to finish with one logged error. HostileFiles.WithoutHanging wraps each of these
 * reads, and a case ends early without checking anything when HostileFiles.Make returns false.
 */
using System.Diagnostics;
using System.Numerics;
using Wobblecove.Game.Persistence;
using Wobblecove.Testing;
using InteractableObject = Wobblecove.Game.Interaction.Interactable;

namespace Wobblecove.Game.Tests.Persistence;

/// <summary>
/// Things other than a state file standing where one belongs: a FIFO would hang the read, a device such as
/// /dev/zero would fill memory. Each is refused at once, and the scene plays on as authored.
/// </summary>
public sealed class HostileStateFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so no case finds what another left in its
    /// folder.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string, string> Spots()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { HostileFiles.Directory, HostileFiles.Fifo, HostileFiles.LinkToZero, HostileFiles.Oversized })
        {
            data.Add("state file", kind);
            data.Add("extras file", kind);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Spots))]
    public void The_reader_refuses_it_at_once_as_a_damaged_file(string spot, string kind)
    {
        var path = _folder.File(spot == "state file" ? "Deck.dat" : "Deck" + StateExtrasFile.Extension);
        if (!HostileFiles.Make(kind, path, spot == "state file" ? SceneStateFile.MaxFileBytes : StateExtrasFile.MaxFileBytes)) return;

        Exception? refused = null;
        // The exception is caught inside the guarded action and handed out through the captured
        // variable. If the reader returns normally, refused stays null and the type check fails.
        HostileFiles.WithoutHanging(() => refused = Record.Exception(() =>
        {
            if (spot == "state file") SceneStateFile.Read(path);
            else StateExtrasFile.Read(path, "AB");
        }));

        Assert.IsType<InvalidDataException>(refused);
        Assert.True(Path.Exists(path) || new FileInfo(path).LinkTarget is not null, "what stood there is left alone");
    }

    /// <summary>
    /// Runs at each opening, so an unrestored cup is back at (-3, 1, 0).
    /// </summary>
    private static void Room(SaverScene scene)
    {
        var cup = scene.Add<InteractableObject>("Cup", "S5", new Vector3(-3f, 1f, 0f));
        scene.Saver.arrayOfObjectStateToSave = [cup];
    }

    [Theory]
    [InlineData(HostileFiles.Fifo)]
    [InlineData(HostileFiles.LinkToZero)]
    [InlineData(HostileFiles.Oversized)]
    public void In_place_of_the_state_file_it_leaves_the_scene_as_authored_with_one_error_line(string kind)
    {
        using var scene = new SaverScene(Room);
        if (!HostileFiles.Make(kind, scene.FilePath, SceneStateFile.MaxFileBytes)) return;

        HostileFiles.WithoutHanging(() => scene.Reopen());

        Assert.Equal(new Vector3(-3f, 1f, 0f), scene["Cup"].Transform.LocalPosition);
        // The log is captured from the scene's construction on, so this also rules out errors from
        // the first opening.
        Assert.Single(scene.Errors);
    }

    [Theory]
    [InlineData(HostileFiles.Fifo)]
    [InlineData(HostileFiles.LinkToZero)]
    [InlineData(HostileFiles.Oversized)]
    public void In_place_of_the_extras_file_the_arrangement_still_comes_back_with_one_error_line(string kind)
    {
        using var scene = new SaverScene(Room);
        // Differs from the authored place, so finding the cup here after reopening proves that the
        // state file was applied.
        scene["Cup"].Transform.LocalPosition = new Vector3(4f, 2f, 0f);
        scene.Save();
        // Frees the path that the save may have filled, so the obstacle can be made there.
        File.Delete(scene.ExtrasPath);
        if (!HostileFiles.Make(kind, scene.ExtrasPath, StateExtrasFile.MaxFileBytes)) return;

        HostileFiles.WithoutHanging(() => scene.Reopen());

        Assert.Equal(new Vector3(4f, 2f, 0f), scene["Cup"].Transform.LocalPosition);
        Assert.Single(scene.Errors);
    }
}
