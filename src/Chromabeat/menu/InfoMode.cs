using Chromabeat.Platform;

namespace Chromabeat;

// Stand-in: the menus work fills this class.
public class InfoMode : Behaviour
{
    public static bool isActiveMode;
    public void UnlockMode() { }
}
