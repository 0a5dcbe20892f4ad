/*
 * Takes the pressed element from the event system's current selection and has its GUIEffects
 * dismiss its objects; a separate handler replays the scene by reloading the active one by build
 * index.
 */
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.UI;

namespace CityRumble.Game.UiEffects;

/// <summary>Button handlers for effect demos: dismiss the pressed element's targets, replay the scene.</summary>
public sealed class GUIMainCamera : Behaviour
{
    public override void Start()
    {
    }

    public override void Update()
    {
    }

    public void ButtonDismissExample()
    {
        GameObject? selected = EventSystem.current?.currentSelectedGameObject;
        // A missing event system, an empty selection and an object without GUIEffects all end in
        // this one branch.
        if (selected?.GetComponent<GUIEffects>() is not { } effects)
        {
            Debug.LogWarning("ButtonDismissExample: the selected object has no GUIEffects");
            return;
        }

        effects.DismissObjects();
    }

    public void ReplayScene() => SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);
}
