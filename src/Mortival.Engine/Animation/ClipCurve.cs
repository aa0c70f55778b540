namespace Mortival.Engine;

/// <summary>One animated property of a clip: the object it drives (a path of child names from the player's
/// object, separated by '/'; empty for the object itself), the property and the curve.</summary>
public sealed record ClipCurve(string Path, ClipProperty Property, AnimationCurve Curve);
