/*
 * Checks UiEvent, which a button invokes when it is clicked: calls bound by target and method name
 * run first, then the listeners added in code. The tests bind to the Menu behaviour, which writes
 * what was called into its Calls list, so one comparison shows what ran, with which argument and
 * in what order. They also cover handlers that throw, a listener that leaves during a run, and
 * what a clone carries over.
 */
using System.Numerics;

namespace Wobblecove.Platform.Tests.UI;

public class UiEventTests
{
    private sealed class Menu : Behaviour
    {
        public List<string> Calls = [];

        public void Open() => Calls.Add("Open");

        /// <summary>
        /// Private, so the test also shows that a bound call reaches a method that is not public.
        /// </summary>
        private void Go(int scene) => Calls.Add($"Go {scene}");

        public void Say(string word) => Calls.Add($"Say {word}");

        public void Broken() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void BoundCallsRunBeforeListenersWithTheirArguments()
    {
        using var ui = new UiScene();
        var menu = new GameObject("Menu").AddComponent<Menu>();
        var button = ui.Add<Button>("Go", Vector2.Zero, new Vector2(100, 100));
        // Added before the bound calls yet expected last, so the order of adding does not matter
        // between the two kinds.
        button.OnClick.AddListener(() => menu.Calls.Add("listener"));
        button.OnClick.PersistentCalls.Add(new PersistentCall { Target = menu, MethodName = "Open" });
        button.OnClick.PersistentCalls.Add(new PersistentCall { Target = menu, MethodName = "Go", IntArgument = 3 });
        button.OnClick.PersistentCalls.Add(new PersistentCall { Target = menu, MethodName = "Say", StringArgument = "hi" });

        ui.Tap(UiScene.At(0, 0));

        Assert.Equal(["Open", "Go 3", "Say hi", "listener"], menu.Calls);
    }

    [Fact]
    public void AThrowingHandlerWritesAnErrorAndTheOthersStillRun()
    {
        using var ui = new UiScene();
        using var log = Log.Capture();
        var menu = new GameObject("Menu").AddComponent<Menu>();
        var e = new UiEvent();
        e.PersistentCalls.Add(new PersistentCall { Target = menu, MethodName = "Broken" });
        e.PersistentCalls.Add(new PersistentCall { Target = menu, MethodName = "Missing" });
        e.PersistentCalls.Add(new PersistentCall { Target = menu, MethodName = "Open" });
        e.AddListener(() => throw new InvalidOperationException("listener boom"));
        e.AddListener(() => menu.Calls.Add("after"));

        e.Invoke();

        Assert.Equal(["Open", "after"], menu.Calls);
        var errors = log.Errors.Select(x => x.Text).ToList();
        // One error each for the method that throws, the method name that Menu does not have, and
        // the listener that throws.
        Assert.Equal(3, errors.Count);
        // The text must hold the message of the handler's own exception, not just that of a
        // wrapper which a reflection call puts around it.
        Assert.Contains(errors, x => x.Contains("Menu.Broken", StringComparison.Ordinal) && x.Contains("\"Menu\"", StringComparison.Ordinal) && x.Contains("boom", StringComparison.Ordinal));
        Assert.Contains(errors, x => x.Contains("Missing()", StringComparison.Ordinal));
        Assert.Contains(errors, x => x.Contains("listener boom", StringComparison.Ordinal));
    }

    [Fact]
    public void AListenerMayRemoveItselfWhileTheEventRuns()
    {
        var e = new UiEvent();
        int runs = 0;
        // Declared before the lambda is made, since the lambda has to name the very delegate it
        // removes.
        Action? once = null;
        once = () => { runs++; e.RemoveListener(once!); };
        e.AddListener(once);
        e.AddListener(() => runs += 10);

        e.Invoke();
        e.Invoke();

        // The first run adds 1 + 10 and the second just 10. If the removal made the event skip the
        // next listener, the sum would be 11.
        Assert.Equal(21, runs);
        e.RemoveAllListeners();
        Assert.Equal(0, e.ListenerCount);
    }

    [Fact]
    public void ACloneBindsItsCallsToTheClonedTreeAndKeepsNoListeners()
    {
        using var ui = new UiScene();
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(ui.Canvas.Transform, keepWorld: false);
        var menu = panel.AddComponent<Menu>();
        var button = ui.Add<Button>("Go", Vector2.Zero, new Vector2(100, 100), panel.Transform);
        button.OnClick.PersistentCalls.Add(new PersistentCall { Target = menu, MethodName = "Open" });
        int listened = 0;
        button.OnClick.AddListener(() => listened++);

        var copy = GameObject.Instantiate(panel, ui.Canvas.Transform);
        var copiedButton = copy.GetComponentInChildren<Button>()!;
        var copiedMenu = copy.GetComponent<Menu>()!;
        copiedButton.OnClick.Invoke();

        Assert.NotSame(button.OnClick, copiedButton.OnClick);
        // A target inside the cloned tree is swapped for its copy; left as it was, the copied
        // button would open the first menu.
        Assert.Same(copiedMenu, copiedButton.OnClick.PersistentCalls[0].Target);
        Assert.Equal(["Open"], copiedMenu.Calls);
        // The copied Menu must also have a Calls list of its own, as a shared one would show
        // "Open" here too.
        Assert.Empty(menu.Calls);
        Assert.Equal(0, listened);
    }
}
