using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The yearly event calendar: each period runs from the 14th of a month at noon UTC to the 14th of the next. The
/// event is decided once per process from the server time at load; a countdown task shows the last week.
/// </summary>
public sealed class ChangeEvent(GameWorld world)
{
    /// <summary>Month, day and event code of each period's start; row 11 runs to row 0 of the next year.</summary>
    public static readonly int[,] eventArray =
    {
        { 1, 14, 2 }, { 2, 14, 0 }, { 3, 14, 2 }, { 4, 14, 0 }, { 5, 14, 2 }, { 6, 14, 0 },
        { 7, 14, 2 }, { 8, 14, 0 }, { 9, 14, 2 }, { 10, 14, 0 }, { 11, 14, 0 }, { 12, 14, 1 },
    };

    public double timeStampOnLoad;
    public int yearOnLoad;
    public double eventFinishTimeStamp;
    public double eventTimeLeft;
    public bool loadOnce;
    public EventTimer? timer;

    public void Load()
    {
        if (loadOnce) return;
        timeStampOnLoad = world.GameSession.timeServer;
        if (!double.IsFinite(timeStampOnLoad)) timeStampOnLoad = 0;
        yearOnLoad = TimeLibrary.YearGlobal(timeStampOnLoad);
        if (world.BuildSettings.automatedEventChange) DecideTheEvent();
        else eventTimeLeft = 86400;
        loadOnce = true;
        timer = world.GameInitialize.scriptAttachingObj.AddComponent(new EventTimer(world));
    }

    /// <summary>Seconds from 1970 to noon of the row's day in the given year, as a plain calendar date.</summary>
    public static double Start(int year, int row)
    {
        var d = new DateTime(year, eventArray[row, 0], eventArray[row, 1], 12, 0, 0, DateTimeKind.Utc);
        return (d - DateTime.UnixEpoch).TotalSeconds;
    }

    public void DecideTheEvent()
    {
        var events = world.EventsMainScript;
        var found = false;
        for (var i = 0; i < 12; i++)
        {
            eventFinishTimeStamp = Start(yearOnLoad, i);
            if (timeStampOnLoad < eventFinishTimeStamp)
            {
                events.currentEvent = eventArray[i == 0 ? 11 : i - 1, 2];
                found = true;
                break;
            }
        }
        if (!found)
        {
            events.currentEvent = eventArray[11, 2];
            eventFinishTimeStamp = Start(yearOnLoad + 1, 0);
        }
        eventTimeLeft = eventFinishTimeStamp - timeStampOnLoad;
        if (events.currentEvent != events.save.lastEventPlayed)
        {
            events.save.currentEventTotalRolls = 0;
            events.save.lastEventPlayed = events.currentEvent;
        }
    }

    /// <summary>The countdown: steps of about a second, the timer shown in the last week, a mark at the end.</summary>
    public sealed class EventTimer(GameWorld world) : TaskBehaviour
    {
        public float timeInterval = 1f;
        public float lastWeekTime = 604800f;
        public bool isLastWeek;

        protected override bool Tick()
        {
            var change = world.ChangeEvent;
            if (!world.GameLoading.finishLoading || change.eventTimeLeft < 0) return true;
            timeInterval += world.GameUpdates.centralTime;
            if (!(timeInterval > 1f)) return true;
            var keep = true;
            var events = world.EventsMainScript;
            change.eventTimeLeft = Math.Max(0, change.eventTimeLeft - timeInterval);
            Ui.SetTimeDays(events.eventTimeLeftText, world.NumberFormat, (float)change.eventTimeLeft);
            if (change.eventTimeLeft <= 0)
            {
                events.eventTimerFinishedObj?.SetActive(true);
                keep = false;
            }
            if (change.eventTimeLeft <= lastWeekTime && !isLastWeek)
            {
                events.eventTimerObj?.SetActive(true);
                isLastWeek = true;
            }
            timeInterval = 0f;
            if (!keep) change.timer = null;
            return keep;
        }
    }
}
