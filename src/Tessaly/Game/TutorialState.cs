using Tessaly.Engine.Core;
using Tessaly.Tutorial;

namespace Tessaly.Game;

/// <summary>Whether the first-play tutorial is on screen; every game rule that depends on it asks here.</summary>
internal static class TutorialState
{
    public static bool IsShowing => EngineObject.Exists(TutorialManager.instance) && TutorialManager.instance.isShowingTutorial;
}
