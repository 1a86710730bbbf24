using System.Globalization;
using Veltrano.Engine;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Saving;
using Veltrano.Game.ads;
using Veltrano.Game.content;

using Veltrano.Game.core;

namespace Veltrano.Game;

/// <summary>What the start-up check did to one saved key.</summary>
/// <param name="Key">The key.</param>
/// <param name="Before">The value found, as the store prints it ("int -50", "string \"abc\"").</param>
/// <param name="After">The value left, or null when the key was deleted (it then reads as its default).</param>
/// <param name="Reason">Why, in a few words.</param>
public sealed record SaveFix(string Key, string Before, string? After, string Reason);

/// <summary>
/// Looks over a saved game read from disk once, before the first scene, and puts every key the game reads
/// back into the type and range its readers expect. A file edited by hand, written by another version or
/// damaged in a way that still parses can hold a string where an int belongs, a car index past the list or
/// a sum near the int limit that the next payment would wrap into a debt; the components trust what they
/// read, so this is the one place where such values are turned into something the game can play with.
/// <para>
/// Each fix keeps what the player earned wherever the value still says it: a number stored with the wrong
/// type is read as that number, a negative sum becomes 0, a key that proves a routine already ran keeps
/// it from running again. Values that say nothing useful are deleted and read as their defaults. Every fix
/// writes one warning line to the log. Keys of other owners (pickups, the vehicle's customisation) are
/// left alone.
/// </para>
/// </summary>
public static class SaveSanitizer
{
    /// <summary>
    /// Upper bound of money, KM and package counts: far above anything a player earns, and far enough below
    /// the int limit that no payment after start-up can wrap the sum round to a negative number.
    /// </summary>
    public const int MaxAmount = 1_000_000_000;

    /// <summary>Largest screen side captured; a bigger one is no screen the game ran on.</summary>
    public const int MaxScreenSide = 16384;

    /// <summary>Menu visits counted towards the promotion panel beyond which the count is no real count.</summary>
    public const int MaxAdvertisementCounter = 1_000_000;

    /// <summary>Longest text kept under the game's text keys; their real values are a few letters long.</summary>
    public const int MaxTextLength = 256;

    /// <summary>Days in the reward calendar's series.</summary>
    public const int CalendarDays = 7;

    /// <summary>Graphics quality levels offered by the settings (0 to 2).</summary>
    public const int QualityLevels = 3;

    /// <summary>
    /// Checks the runtime's saved game when it was opened from a file (a store living in memory only was
    /// filled by its owner and is left as it is). Returns the fixes made, each also logged.
    /// </summary>
    public static IReadOnlyList<SaveFix> Run(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        return rt.SavedState.FilePath == null ? Array.Empty<SaveFix>() : Run(rt.SavedState, rt.Log);
    }

    /// <summary>Checks <paramref name="s"/> and fixes it in place; every fix is one warning line in <paramref name="log"/>.</summary>
    public static IReadOnlyList<SaveFix> Run(SavedState s, DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(s);
        ArgumentNullException.ThrowIfNull(log);
        var pass = new Pass(s, log);

        // the first-run flag before the car keys: whether car 0 is owned tells whether the first run happened
        pass.FirstPlay();
        pass.OnceFlag(SaveKeys.ChangedCars, "only 1 is ever written: the car-key migration has run and must not move a car again");
        // once the first run has happened car 0 is owned whatever its key says; the other cars are owned only at 1
        bool firstRunDone = s.GetInt(SaveKeys.FirstPlay) == 1;
        for (int i = firstRunDone ? 1 : 0; i < CarCatalog.Cars.Count; i++)
            pass.Flag(SaveKeys.CarKey(i), whenOther: 0, "the garage shows a car as owned only at 1");
        if (firstRunDone) pass.CarZeroOwned();

        pass.Range(SaveKeys.SelectedCar, 0, CarCatalog.Cars.Count - 1, OutOfRange.Delete, "not a car of the list; car 0 is driven");
        pass.Range(SaveKeys.IdSpoiler, 0, CarCatalog.SpoilerCount - 1, OutOfRange.Delete, "not a spoiler of the list; no spoiler");
        pass.Range(SaveKeys.Money, 0, MaxAmount, OutOfRange.Clamp, "money out of range");
        pass.Range(SaveKeys.KM, 0, MaxAmount, OutOfRange.Clamp, "KM out of range");
        foreach (string colour in SaveKeys.PackageColours)
            pass.Range(SaveKeys.PackageKey(colour), 0, MaxAmount, OutOfRange.Clamp, "package count out of range");
        pass.Range(SaveKeys.HighScore, 0, int.MaxValue, OutOfRange.Clamp, "a drift score is never negative");
        pass.Range(SaveKeys.NumberOfDays, 0, CalendarDays, OutOfRange.Clamp, "the calendar has seven days");
        pass.Range(SaveKeys.QualityLevel, 0, QualityLevels - 1, OutOfRange.Clamp, "no such quality level");
        pass.Range(SaveKeys.AdvertisementCounter, 0, int.MaxValue, OutOfRange.Delete, "a visit count is never negative");
        pass.Range(SaveKeys.AdvertisementCounter, 0, MaxAdvertisementCounter, OutOfRange.SetTo(getAdvertisementSystem.FirstVisitCount),
            "the next visit would overflow the count; it asks for the promotion as before");
        pass.ScreenSize();

        pass.Flag(SaveKeys.CheckPointMode, whenOther: 0, "the driving scenes start a checkpoint run only at 1");
        pass.Flag(SaveKeys.DownloadGame, whenOther: 0, "the bonus counts as paid only at 1");
        pass.Flag(SaveKeys.ReceivedGiftCar, whenOther: 1, "the calendar counts anything but 0 as given");
        pass.Flag(SaveKeys.Music, whenOther: 1, "the menu shows anything but 0 as music off");
        pass.Flag(SaveKeys.Sound, whenOther: 1, "the menu shows anything but 0 as sound off");
        pass.Flag(SaveKeys.Gear, whenOther: 1, "the settings show anything but 0 as the gear lever on");

        pass.RewardedVideoTimer();

        foreach (string key in new[] { SaveKeys.Language, SaveKeys.ControlType, SaveKeys.Units, SaveKeys.LastGiftDateTime, SaveKeys.LastGiftDate })
            pass.Text(key);

        return pass.Fixes;
    }

    private enum RangeAction { Clamp, Delete, SetTo }

    /// <summary>What a value outside its range becomes: the nearest bound, absent, or one fixed value.</summary>
    private readonly record struct OutOfRange(RangeAction Action, int Value)
    {
        public static readonly OutOfRange Clamp = new(RangeAction.Clamp, 0);
        public static readonly OutOfRange Delete = new(RangeAction.Delete, 0);
        public static OutOfRange SetTo(int value) => new(RangeAction.SetTo, value);
    }

    private sealed class Pass(SavedState s, DebugLog log)
    {
        public List<SaveFix> Fixes { get; } = new();

        /// <summary>
        /// "FirstPlay" is only ever written as 1, in the same frame as car 0. While car 0 is owned the first
        /// run has happened, so any other value under it (or none) is set back to 1: reading it as anything
        /// but 1 would run the first-run initialisation again and put the money back to 1000. Without car 0
        /// the first run has not happened, and a value other than 1 lets it run, as on a fresh game.
        /// </summary>
        public void FirstPlay()
        {
            string key = SaveKeys.FirstPlay;
            bool carZeroOwned = s.TryGetValue(SaveKeys.CarKey(0), out var car0) && TryWholeNumber(car0, out long owned) && owned == 1;
            if (s.TryGetValue(key, out var value))
            {
                if (value == SavedValue.OfInt(1)) return;
                if (TryWholeNumber(value, out long n) && n == 1)
                    Set(key, 1, Printable(value), "a whole number stored as " + KindName(value.Kind) + " is read as that number");
                else if (carZeroOwned)
                    Set(key, 1, Printable(value), "car 0 is owned, so the first run has happened; the money and cars are kept");
                else if (value.Kind != SavedValueKind.Int)
                    Delete(key, value, "not a whole number and car 0 is not owned; the first run runs");
                return;
            }
            if (carZeroOwned)
                Set(key, 1, "absent", "car 0 is owned, so the first run has happened; the money and cars are kept");
        }

        /// <summary>A flag only ever written as 1 (a routine that ran once): any value under it means it ran.</summary>
        public void OnceFlag(string key, string why)
        {
            if (s.TryGetValue(key, out var value) && value != SavedValue.OfInt(1)) Set(key, 1, Printable(value), why);
        }

        /// <summary>Car 0 is given by the first run and never taken away.</summary>
        public void CarZeroOwned()
        {
            string key = SaveKeys.CarKey(0);
            bool has = s.TryGetValue(key, out var value);
            if (has && value == SavedValue.OfInt(1)) return;
            Set(key, 1, has ? Printable(value) : "absent", "car 0 is owned from the first run on");
        }

        /// <summary>A 0/1 flag: anything but 0 and 1 becomes <paramref name="whenOther"/>.</summary>
        public void Flag(string key, int whenOther, string why)
        {
            if (!ReadInt(key, out int v, out var original)) return;
            if (v is 0 or 1) Keep(key, v, original);
            else Set(key, whenOther, Printable(original), why);
        }

        public void Range(string key, int min, int max, OutOfRange outOfRange, string why)
        {
            if (!ReadInt(key, out int v, out var original)) return;
            if (v >= min && v <= max)
            {
                Keep(key, v, original);
                return;
            }
            switch (outOfRange.Action)
            {
                case RangeAction.Clamp: Set(key, Math.Clamp(v, min, max), Printable(original), why); break;
                case RangeAction.Delete: Delete(key, original, why); break;
                default: Set(key, outOfRange.Value, Printable(original), why); break;
            }
        }

        /// <summary>The captured screen size is a pair: a side that is no screen's drops both, so nothing is scaled by it.</summary>
        public void ScreenSize()
        {
            bool hasWidth = ReadInt(SaveKeys.ScreenWidth, out int w, out var width);
            bool hasHeight = ReadInt(SaveKeys.ScreenHeight, out int h, out var height);
            bool bad = (hasWidth && (w < 0 || w > MaxScreenSide)) || (hasHeight && (h < 0 || h > MaxScreenSide));
            if (bad)
            {
                const string why = "no screen is that size; the size counts as not captured";
                if (hasWidth) Delete(SaveKeys.ScreenWidth, width, why);
                if (hasHeight) Delete(SaveKeys.ScreenHeight, height, why);
                return;
            }
            if (hasWidth) Keep(SaveKeys.ScreenWidth, w, width);
            if (hasHeight) Keep(SaveKeys.ScreenHeight, h, height);
        }

        /// <summary>
        /// The rewarded-video count is a float read after a presence test: a wrong type would read as 0 and
        /// lock the video for ten seconds, a negative count for longer.
        /// </summary>
        public void RewardedVideoTimer()
        {
            string key = SaveKeys.StratoAdsTimer;
            if (!s.TryGetValue(key, out var value)) return;
            string restart = "; the count starts again at " + Print(stratoAdsTimer.FirstRunTimer);
            float f;
            bool number;
            switch (value.Kind)
            {
                case SavedValueKind.Float: f = value.FloatValue; number = true; break;
                case SavedValueKind.Int: f = value.IntValue; number = true; break;
                case SavedValueKind.String:
                    number = float.TryParse(value.StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out f);
                    break;
                default: f = 0f; number = false; break;
            }
            if (!number) Delete(key, value, "not a number" + restart);
            else if (!float.IsFinite(f) || f < 0f) Delete(key, value, "not a count" + restart);
            else if (value.Kind != SavedValueKind.Float)
            {
                s.SetFloat(key, f);
                Record(new SaveFix(key, Printable(value), SavedValue.OfFloat(f).ToString(), "a count stored as " + KindName(value.Kind) + " is read as that count"));
            }
        }

        /// <summary>Text keys: another type, or a text far longer than any the game writes, reads as absent.</summary>
        public void Text(string key)
        {
            if (!s.TryGetValue(key, out var value)) return;
            if (value.Kind != SavedValueKind.String)
                Delete(key, value, "not text; it reads as absent");
            else if (value.StringValue.Length > MaxTextLength)
                Delete(key, value, "far longer than any value the game writes; it reads as absent");
        }

        /// <summary>
        /// Reads an int key. A whole number stored as a float or as text counts as that number (the value the
        /// player had; <see cref="Keep"/> or a fix rewrites it as an int); any other wrong type is deleted here,
        /// since the game reads it as the default anyway. False when the key is absent or was deleted.
        /// </summary>
        private bool ReadInt(string key, out int v, out SavedValue original)
        {
            v = 0;
            if (!s.TryGetValue(key, out original)) return false;
            if (!TryWholeNumber(original, out long n))
            {
                Delete(key, original, "not a whole number; it reads as its default");
                return false;
            }
            // past the int range: the range check that follows brings it in
            v = (int)Math.Clamp(n, int.MinValue, int.MaxValue);
            return true;
        }

        /// <summary>An int in range that was stored with another type is written back as the int.</summary>
        private void Keep(string key, int v, SavedValue original)
        {
            if (original.Kind == SavedValueKind.Int) return;
            Set(key, v, Printable(original), "a whole number stored as " + KindName(original.Kind) + " is read as that number");
        }

        private static bool TryWholeNumber(SavedValue value, out long n)
        {
            n = 0;
            switch (value.Kind)
            {
                case SavedValueKind.Int:
                    n = value.IntValue;
                    return true;
                case SavedValueKind.Float:
                    float f = value.FloatValue;
                    if (!float.IsFinite(f) || f != MathF.Truncate(f) || Math.Abs((double)f) > long.MaxValue / 2) return false;
                    n = (long)f;
                    return true;
                case SavedValueKind.String:
                    return long.TryParse(value.StringValue.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);
                default:
                    return false;
            }
        }

        private void Set(string key, int v, string before, string why)
        {
            s.SetInt(key, v);
            Record(new SaveFix(key, before, SavedValue.OfInt(v).ToString(), why));
        }

        private void Delete(string key, SavedValue before, string why)
        {
            s.DeleteKey(key);
            Record(new SaveFix(key, Printable(before), null, why));
        }

        private void Record(SaveFix fix)
        {
            Fixes.Add(fix);
            string result = fix.After == null ? "deleted" : "set to " + fix.After;
            log.LogWarning($"saved state: \"{fix.Key}\" was {fix.Before}; {result} ({fix.Reason})");
        }
    }

    private static string KindName(SavedValueKind kind) => kind switch
    {
        SavedValueKind.Float => "a float",
        SavedValueKind.String => "text",
        _ => "an int",
    };

    private static string Print(int v) => "int " + v.ToString(CultureInfo.InvariantCulture);

    private static string Print(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A value as one short log line: control characters escaped, a long text cut to its start and length.</summary>
    private static string Printable(SavedValue value)
    {
        string text = value.ToString();
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, 100));
        foreach (char c in text)
        {
            if (sb.Length >= 60)
            {
                sb.Append("... (").Append(value.StringValue.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
                break;
            }
            if (char.IsControl(c) || char.IsSurrogate(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
