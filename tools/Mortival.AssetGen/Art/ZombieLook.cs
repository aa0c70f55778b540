/*
 * Holds the fixed table of zombie kinds that ZombieArt loops over to colour and dress its
 * pictures.
 */
using SkiaSharp;

namespace Mortival.AssetGen.Art;

/// <summary>The colours and clothes of one kind of zombie; <see cref="Gait"/> scales its walk.</summary>
public sealed record ZombieLook(
    string Id,
    string Title,
    SKColor Skin,
    SKColor Shirt,
    SKColor Pants,
    SKColor Shoes,
    SKColor Hair,
    SKColor Eyes,
    ZombieLook.Outfit Clothes,
    float Gait)
{
    /// <summary>
    /// Selects the hair or cap and the torso details in ZombieArt; a new value takes the default
    /// branches there until it gets its own cases.
    /// </summary>
    public enum Outfit { TornShirtAndTie, PlaidJacket, LabCoat }

    /// <summary>
    /// Each Id starts the sprite file names of its kind, so it must be unique, and changing one
    /// renames those files.
    /// </summary>
    public static readonly IReadOnlyList<ZombieLook> All =
    [
        new("zombie1", "walker", SKColor.Parse("#86B06A"), SKColor.Parse("#3E6EA6"), SKColor.Parse("#5C4A36"),
            SKColor.Parse("#2B2522"), SKColor.Parse("#2A2420"), SKColor.Parse("#F4E04A"), Outfit.TornShirtAndTie, 1f),
        new("zombie2", "brute", SKColor.Parse("#9AA59E"), SKColor.Parse("#A8372E"), SKColor.Parse("#2F3F5F"),
            SKColor.Parse("#3A2A1E"), SKColor.Parse("#55504A"), SKColor.Parse("#FF5A3A"), Outfit.PlaidJacket, 1.25f),
        new("zombie3", "doctor", SKColor.Parse("#C7B889"), SKColor.Parse("#DCDCD0"), SKColor.Parse("#56685A"),
            SKColor.Parse("#1F2226"), SKColor.Parse("#8E2F22"), SKColor.Parse("#7CF0FF"), Outfit.LabCoat, 0.85f),
    ];
}
