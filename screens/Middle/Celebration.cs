using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>Greets the winner as the panel first shows: the card springs up, sparks burst round it, the win sound plays; then all holds still.</summary>
internal sealed class Celebration : Part, IOnStart
{
    public const string State = "Celebrate";

    public required List<Animator> animators;

    public void OnStart()
    {
        foreach (var animator in animators)
        {
            animator.Play(State);
        }
        Obj.Get<SoundSource>().Play();
    }
}
