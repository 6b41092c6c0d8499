using System.Numerics;
using Wobblecove.Game.Interaction;
using Wobblecove.Platform;

namespace Wobblecove.Game.Tests.Interaction;

/// <summary>Builds interactable objects out of renderer layouts and reads their drawing orders back.</summary>
internal static class InteractionKit
{
    public static GameObject Object(string name, Vector3 position = default, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent.Transform, keepWorld: false);
        go.Transform.LocalPosition = position;
        return go;
    }

    /// <summary>
    /// Adds the renderers of a layout such as "S10 K3 s7": S a sprite renderer, K a skinned sprite mesh,
    /// lower case on a hidden child; the first goes on the object itself, each other on a child of its own.
    /// </summary>
    public static void Parts(GameObject root, string layout)
    {
        var tokens = layout.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < tokens.Length; i++)
        {
            var token = tokens[i];
            var host = i == 0 ? root : Object($"{root.Name}-part{i}", parent: root);
            if (i > 0 && char.IsLower(token[0])) host.SetActive(false);
            Renderer renderer = char.ToUpperInvariant(token[0]) == 'S' ? host.AddComponent<SpriteRenderer>() : host.AddComponent<SpriteSkin>();
            renderer.SortingOrder = int.Parse(token[1..], System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public static T Interactable<T>(string name, string layout, Vector3 position = default, GameObject? parent = null)
        where T : Interactable, new()
    {
        var go = Object(name, position, parent);
        Parts(go, layout);
        return go.AddComponent<T>();
    }

    /// <summary>An animator whose controller has a one-second clip for each state, the first its default.</summary>
    public static Animator Animated(GameObject go, params string[] states)
    {
        var clips = new AnimationClip[states.Length];
        for (int i = 0; i < states.Length; i++) clips[i] = new AnimationClip(states[i], 1f);
        var animator = go.AddComponent<Animator>();
        animator.Controller = new AnimatorController("c", clips);
        return animator;
    }

    /// <summary>The orders of the object's sprite renderers, then of its skinned meshes, in hierarchy order.</summary>
    public static int[] Orders(GameObject root)
    {
        var orders = new List<int>();
        foreach (var r in root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) orders.Add(r.SortingOrder);
        foreach (var r in root.GetComponentsInChildren<SpriteSkin>(includeInactive: true)) orders.Add(r.SortingOrder);
        return [.. orders];
    }

    public static string[] Layers(GameObject root)
    {
        var layers = new List<string>();
        foreach (var r in root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) layers.Add(r.SortingLayerName);
        foreach (var r in root.GetComponentsInChildren<SpriteSkin>(includeInactive: true)) layers.Add(r.SortingLayerName);
        return [.. layers];
    }

    public static void SetLayers(GameObject root, string layer)
    {
        foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive: true)) r.SortingLayerName = layer;
    }

    /// <summary>An engine on a screen of the given height whose scene is built and has run its first frame.</summary>
    public static Engine Run(int screenHeight, Action build)
    {
        var engine = new Engine { ScreenHeight = screenHeight };
        engine.BuildScene("T", build);
        engine.Step();
        return engine;
    }
}

