/*
 * Start hooks handlers onto the controls of the same object, and each handler passes its text to
 * Log, which sends the events.
 */
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Core;

/// <summary>Logs taps on the control it sits on as "screen_button_tap" ("source", then "button_name").</summary>
public class FirebaseEventForButton : Component
{
    public VyxGameConstants.SourceForScreenButtonTap source;
    public string button_name = "";
    public bool isSlider;
    public bool isToggle;

    public override void Start()
    {
        // A Button needs no flag, while a Slider or Toggle is heard only if its flag was set
        // before Start; a missing component is skipped silently.
        GetComponent<Button>()?.onClick.AddListener(ButtonTap);
        if (isSlider) GetComponent<Slider>()?.onValueChanged.AddListener(SliderChange);
        if (isToggle) GetComponent<Toggle>()?.onValueChanged.AddListener(ToggleChange);
    }

    public void ButtonTap() => Log(button_name);
    public void SliderChange(float value) => Log(button_name);
    /// <summary>
    /// With button_name "music", switching on logs "music_on" and switching off "music_off".
    /// </summary>
    public void ToggleChange(bool isOn) => Log(button_name + (isOn ? "_on" : "_off"));

    void Log(string name)
    {
        // One tap makes two calls under the same event name, each carrying one parameter.
        VyxFirebaseHelper.LogFireBaseEvent("screen_button_tap", "source", source.ToString(), false);
        VyxFirebaseHelper.LogFireBaseEvent("screen_button_tap", "button_name", name, true);
    }
}
