/*
 * Names an integer event id that can key handlers in EventManager.
 */
namespace Tessaro.Event;

public static class GlobalEventID
{
    public const int GameUpdater_OnProgress = 100;
}
