using System.Globalization;
using Velmo.Engine.Core;

namespace Velmo;

/// <summary>A date-time of the player's record, kept as the en-US text it is stored as.</summary>
public class LastUpdateTimeData : RecordValue<string>
{
    public readonly CultureInfo timeLang = RecordTime.TimeLang;

    public LastUpdateTimeData(string path) : base(path, RecordTime.Format(Helper.NowTime))
    {
    }

    public LastUpdateTimeData(string path, DateTime time) : base(path, RecordTime.Format(time))
    {
    }

    /// <summary>The stored text.</summary>
    public string lastUpdateTime => value;

    /// <summary>The text read in en-US; empty or unreadable text is the minimum date.</summary>
    public DateTime LastUpdateTime => RecordTime.TryParse(value, out var time) ? time : DateTime.MinValue;

    protected override string CompleteLog => "Complete update lastUpdateTime.";

    public string GetTimeString() => value;

    public override string ToString() => RecordTime.Format(LastUpdateTime);

    public void UpdateLocalData(DateTime dateTime) => value = RecordTime.Format(dateTime);

    public void UpdateLocalData() => UpdateLocalData(Helper.NowTime);

    public void UpdateServerData(Action? callback, bool isSave)
    {
        var text = RecordTime.Format(Helper.NowTime);
        Log.Info(text + " TEST");
        Queue(text, text, callback, isSave);
    }

    public void UpdateServerData(DateTime targetTime, Action? callback, bool isSave)
    {
        var text = RecordTime.Format(targetTime);
        Queue(text, text, callback, isSave);
    }

    /// <summary>
    /// Brings the text into the en-US pattern; true when it had to be rewritten. Text in another culture's form is
    /// re-read in the device's culture; text nobody can read becomes the minimum date.
    /// </summary>
    public bool CheckDateTimeFormat()
    {
        if (RecordTime.TryParseExact(value, out _))
        {
            Log.Info("path : " + path + " / " + value);
            return false;
        }

        value = RecordTime.Format(RecordTime.TryParseForeign(value, out var foreign) ? foreign : DateTime.MinValue);
        return true;
    }
}
