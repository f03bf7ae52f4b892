using System.Globalization;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Platform.Time;

namespace Mazelight.Menus.Energy;

/// <summary>
/// Energy that comes back with time: every period of F hours brings M energy, up to the cap of the
/// player level, counted from the stored "TimeFromLastEnergyUpdate". All times are universal; the
/// stored text is the invariant round-trip form. A grant and the new stored time land in one batch,
/// so a kill between them can never pay twice.
/// </summary>
public static class EnergyRefill
{
    public const string TimeKey = GameController.EnergyTimeKey;

    /// <summary>The refill period in hours and the energy it brings.</summary>
    public readonly record struct Period(float Hours, int Amount);

    /// <summary>What the menu shows after a check: the energy gained, and the hours left (none: no countdown).</summary>
    public readonly record struct Outcome(int Gain, double? HoursLeft);

    /// <summary>
    /// The remote period and amount, each replaced by the built-in one when it cannot serve (F above 0,
    /// M at least 1); none when the built-in one cannot serve either, and then nothing refills.
    /// </summary>
    public static Period? ResolvePeriod(float remoteHours, int remoteAmount, float builtInHours, int builtInAmount)
    {
        var hours = remoteHours;
        if (!(hours > 0f) || float.IsInfinity(hours))
        {
            Log.Warning($"Energy refill period {Text(remoteHours)} h cannot serve; the built-in {Text(builtInHours)} h is used.");
            hours = builtInHours;
        }
        var amount = remoteAmount;
        if (amount < 1)
        {
            Log.Warning($"Energy refill amount {amount} cannot serve; the built-in {builtInAmount} is used.");
            amount = builtInAmount;
        }
        if (!(hours > 0f) || float.IsInfinity(hours) || amount < 1)
        {
            Log.Warning("No energy refill: neither the remote nor the built-in period and amount can serve.");
            return null;
        }
        return new Period(hours, amount);
    }

    /// <summary>The period in force now: the remote values, else the game's built-in ones.</summary>
    public static Period? CurrentPeriod(GameController game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var tags = Store.TAGsManager.Instance;
        return ResolvePeriod(tags?.EnergyForTimeFrequency ?? game.energyForTimeFrequency,
            tags?.EnergyForTimeMultiplier ?? game.energyForTimeMultiplier, game.energyForTimeFrequency, game.energyForTimeMultiplier);
    }

    /// <summary>The menu's energy check: anchors, refills when a period has passed, and says what to show.</summary>
    public static Outcome Check(GameController game, Period? period, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (!Prefs.HasKey(TimeKey))
        {
            Log.Debug("Dont Has Key TimeFromLastEnergyUpdate ");
            // Below the cap with no time stored (an old profile, a spend the clock missed): start counting now.
            if (period is { } p && game.EnergyCharge < game.MaxEnergyCharge)
            {
                Prefs.SetString(TimeKey, StoredTime.Format(now));
                return new Outcome(0, p.Hours);
            }
            return new Outcome(0, null);
        }
        Log.Debug("Has Key TimeFromLastEnergyUpdate ");
        var anchor = ReadAnchor(now);
        if (period is not { } f) return new Outcome(0, null);
        var hours = (now - anchor).TotalHours;
        Log.Debug($"Energy hours {Text(hours)}, period {Text(f.Hours)}, into the period {Text(hours % f.Hours)}.");
        if (game.EnergyCharge < game.MaxEnergyCharge)
        {
            Log.Debug("EnergyCharge != MaxEnergyCharge");
            if (hours > f.Hours)
            {
                Log.Debug("totalHours > energyForTimeFrequency");
                return Refill(game, period, now);
            }
            Log.Debug("totalHours <= energyForTimeFrequency");
            return new Outcome(0, f.Hours - hours % f.Hours);
        }
        Log.Debug("EnergyCharge == MaxEnergyCharge");
        return new Outcome(0, null);
    }

    /// <summary>Grants the energy of the whole periods elapsed, keeping the part of the current one.</summary>
    public static Outcome Refill(GameController game, Period? period, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (period is not { } f) return new Outcome(0, null);
        var energy = game.EnergyCharge;
        var cap = game.MaxEnergyCharge;
        if (energy >= cap || !Prefs.HasKey(TimeKey)) return new Outcome(0, null);
        var anchor = ReadAnchor(now);
        var hours = (now - anchor).TotalHours;
        var periods = Math.Floor(hours / f.Hours);
        var into = hours - periods * f.Hours;
        var gain = (int)Math.Clamp(periods * f.Amount, 0, cap - energy);
        double? left = null;
        Prefs.Batch(store =>
        {
            if (gain > 0) game.EnergyCharge = gain;
            if (energy + gain < cap)
            {
                store.SetString(TimeKey, StoredTime.Format(now - TimeSpan.FromHours(into)));
                left = f.Hours - into;
            }
            else
            {
                store.SetString(TimeKey, StoredTime.Format(now));
            }
        });
        if (gain > 0) Log.Debug($"Energy refilled by {gain} after {Text(hours)} h.");
        return new Outcome(gain, left);
    }

    /// <summary>Hours left in the current period (at most 0 once it has passed); none when nothing counts down.</summary>
    public static double? HoursLeft(DateTime anchor, Period? period, DateTime now) =>
        period is { } f ? f.Hours - (now - anchor).TotalHours : null;

    /// <summary>The stored time as it stands, without repairing it.</summary>
    public static bool TryReadAnchor(out DateTime anchor) => StoredTime.TryParse(Prefs.GetString(TimeKey, ""), out anchor);

    /// <summary>The stored time, repaired when it cannot serve: unreadable, or later than now (the clock was set back).</summary>
    public static DateTime ReadAnchor(DateTime now)
    {
        var text = Prefs.GetString(TimeKey, "");
        if (!StoredTime.TryParse(text, out var anchor))
        {
            Log.Warning($"Stored \"{TimeKey}\" is unreadable (\"{text}\"); counting the energy refill from now.");
            Prefs.SetString(TimeKey, StoredTime.Format(now));
            return now;
        }
        if (anchor > now)
        {
            // Nothing is granted for time that went backwards; the period starts again from now.
            Log.Warning($"Stored \"{TimeKey}\" {text} lies after now ({StoredTime.Format(now)}): the clock was set back; counting from now.");
            Prefs.SetString(TimeKey, StoredTime.Format(now));
            return now;
        }
        return anchor;
    }

    static string Text(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
