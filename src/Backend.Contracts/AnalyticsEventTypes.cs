/*
 * Names the event types a batch may carry; the server compares them exactly, including case.
 */
namespace Kravel.Backend.Contracts;

public static class AnalyticsEventTypes
{
    public const string LevelStart = "levelStart";
    public const string LevelComplete = "levelComplete";
    public const string ScreenVisit = "screenVisit";
    public const string Custom = "custom";
}
