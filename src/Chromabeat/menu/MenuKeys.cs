using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>Esc (or a gamepad's B) in the menu goes back: it closes the top-most open popup through its own close
/// button's handler, so a key does exactly what the press would. The song picker reads its own keys.</summary>
public sealed class MenuKeys : Behaviour
{
    public SongPicker? picker;
    public MenuImports? imports;

    protected override void Update()
    {
        if (!Keys.Pressed(Key.Escape) && !Keys.Pressed(Key.PadB)) return;
        if (picker is { IsOpen: true } || picker is { ClosedThisFrame: true }) return;
        var menu = GameMenuManager.instance;
        if (imports?.panel is { activeInHierarchy: true }) imports.Back();
        else if (AudioCalibration.instance is { isActiveAndEnabled: true } cal) cal.Close_Click();
        else if (menu?.SETTING is { activeInHierarchy: true }) SettingManager.instance?.Button_XClose_Click();
        else if (menu?.MODE is { activeInHierarchy: true }) ModeController.instance?.Close_Click();
    }
}
