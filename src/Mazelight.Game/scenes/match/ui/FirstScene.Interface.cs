namespace Mazelight.Scenes.Match;

public static partial class FirstScene
{
    // The heroes and the match's interface, made by their own builder.
    static partial void AddMatchObjects(MatchSceneParts parts) => Ui.MatchInterface.Build(parts.World, parts.SceneController);
}
