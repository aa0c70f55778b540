namespace Mortival.Game;

/// <summary>A press-reacting button that plays its cue once on the effects source (when a sound manager exists).</summary>
public class ButtonClick : ButtonHandle
{
    public SoundType soundType;

    public override void OnClick() => SoundManager.Instance?.PlayOneShot(soundType);
}
