/*
 * Keeps the board's colours as shared read-only values, so the pictures and templates that import
 * them tint alike. Beside them, a stateless hash turns a grid place into a repeatable number,
 * which the fog's noise samples at its grid corners.
 */
using Mazelight.Engine;

namespace Mazelight.Scenes.Match;

/// <summary>The board's colours, from the game's look: warm torchlight, cold fog, red danger, teal safety.</summary>
internal static class BoardPalette
{
    public static readonly Color Stone = Color.Hex("#7A6A5C");
    public static readonly Color StoneDark = Color.Hex("#574B42");
    public static readonly Color Mortar = Color.Hex("#2E2722");
    public static readonly Color SlateDark = Color.Hex("#3E4A4F");
    public static readonly Color SlateLight = Color.Hex("#4A575C");
    public static readonly Color Torch = Color.Hex("#FFB347");
    public static readonly Color TorchCore = Color.Hex("#FFE29A");
    public static readonly Color Fog = Color.Hex("#5A6B8C");
    public static readonly Color Teal = Color.Hex("#4FC3A1");
    public static readonly Color Danger = Color.Hex("#D9423A");
    public static readonly Color Gold = Color.Hex("#F2C14E");
    public static readonly Color GoldShade = Color.Hex("#B8892A");
    public static readonly Color Ghost = Color.Hex("#BFE8FF");
    public static readonly Color Mage = Color.Hex("#8A5CC7");
    public static readonly Color Wood = Color.Hex("#6B4A2B");
    public static readonly Color WoodDark = Color.Hex("#4A3220");
    public static readonly Color Iron = Color.Hex("#8C9499");
    public static readonly Color IronDark = Color.Hex("#4C5357");
    public static readonly Color Bone = Color.Hex("#D9CFB8");
    public static readonly Color Parchment = Color.Hex("#E6D3A3");
    public static readonly Color Poison = Color.Hex("#7BC043");
    public static readonly Color Web = Color.Hex("#D8DCE6");
    public static readonly Color Portal = Color.Hex("#9B7BFF");
    public static readonly Color PortalCore = Color.Hex("#D9CCFF");
    public static readonly Color Antidote = Color.Hex("#3FBF9A");
    public static readonly Color Potion = Color.Hex("#C8453B");
    public static readonly Color Glass = Color.Hex("#CFE3EA");

    /// <summary>A steady value in [0, 1) for a grid place, so looks vary without touching the shared generator.</summary>
    public static float Hash(int x, int z, int salt = 0)
    {
        // Large products must wrap rather than throw: x = 30 already takes the first one past the
        // int range.
        unchecked
        {
            // A different factor for each input keeps (1, 0) apart from (0, 1), and the salt gives
            // the fog's three noise layers separate patterns. All zeros give 0, which the steps
            // below leave at 0.
            var h = (uint)(x * 73856093) ^ (uint)(z * 19349663) ^ (uint)(salt * 83492791);
            // Folds high bits into the low ones, since only the low 24 bits reach the result.
            h ^= h >> 13;
            h *= 0x5bd1e995;
            h ^= h >> 15;
            // A float holds 24 bits exactly, so the largest result, 16777215 / 16777216, stays
            // below 1 instead of rounding up.
            return (h & 0xFFFFFF) / 16777216f;
        }
    }
}
