/*
 * Loads the stage list by a scene name that the ending's exit also uses.
 */
using Velmora.Engine;

namespace Velmora.Game.Menus;

/// <summary>Scene transitions bound to buttons.</summary>
public sealed class GotoGame : Component
{
    public const string StageChoice = "StageChoice";

    public void ToChoice() => SceneManager.LoadScene(StageChoice);
}
