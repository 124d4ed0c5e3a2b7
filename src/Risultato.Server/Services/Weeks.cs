using System.Globalization;

namespace Risultato.Server.Services;

/// <summary>ISO weeks in UTC: the weekly board of a moment and the boards still served.</summary>
public static class Weeks
{
    public static string Of(DateTimeOffset moment)
    {
        var day = moment.UtcDateTime;
        return string.Create(CultureInfo.InvariantCulture, $"{ISOWeek.GetYear(day):D4}-W{ISOWeek.GetWeekOfYear(day):D2}");
    }

    public static string Board(DateTimeOffset moment) => "weekly-" + Of(moment);
}
