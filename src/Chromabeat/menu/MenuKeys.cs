using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>Esc (or a gamepad's B) in the menu goes back: it closes the top-most open popup through its own close
/// button's handler, so a key does exactly what the press would.</summary>
public sealed class MenuKeys : Behaviour
{
    protected override void Update()
    {
        if (!Keys.Pressed(Key.Escape) && !Keys.Pressed(Key.PadB)) return;
        var menu = GameMenuManager.instance;
        if (AudioCalibration.instance is { isActiveAndEnabled: true } cal) cal.Close_Click();
        else if (menu?.SETTING is { activeInHierarchy: true }) SettingManager.instance?.Button_XClose_Click();
        else if (menu?.MODE is { activeInHierarchy: true }) ModeController.instance?.Close_Click();
    }
}
