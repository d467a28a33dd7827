using Motorvale.Engine;

namespace Motorvale.Game.Host;

/// <summary>The placeholder first scene, "Title": the game's name and one line of text, until the start-up
/// scenes take its place.</summary>
public static class TitleScene
{
    public const string Name = "Title";
    public const string GameName = "Motorvale";
    public const string Line = "Driving school in a small city";

    public static void Register() => SceneRegistry.Register(Name, Build);

    static void Build(Scene scene)
    {
        new GameObject("Title");
    }
}
