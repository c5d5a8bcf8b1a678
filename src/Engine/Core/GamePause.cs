namespace Whiskerfling.Engine.Core;

/// <summary>
/// The host's pause of game time, shared by everything that covers the game (menus, full-screen ads, dialogs): each
/// takes a hold while it is up and gives it back when it goes, and game time runs only while no hold is left. The
/// game's own <see cref="FrameClock.TimeScale"/> is never touched, so whatever the game sets it to while a hold is
/// out is in force once the last hold is given back.
/// </summary>
public sealed class GamePause
{
    private readonly List<Hold> _holds = [];

    /// <summary>Some hold is out: game time stands still.</summary>
    public bool IsHeld => _holds.Count > 0;

    public int HolderCount => _holds.Count;

    /// <summary>Who holds the pause, oldest first.</summary>
    public IEnumerable<string> Holders => _holds.Select(static h => h.Holder);

    /// <summary>Takes a hold for <paramref name="holder"/> (a name for the log and tests); dispose it to give it back.</summary>
    public IDisposable Acquire(string holder)
    {
        var hold = new Hold(this, holder);
        _holds.Add(hold);
        return hold;
    }

    /// <summary>Gives a hold back; one given back already, or taken from another pause, changes nothing.</summary>
    public void Release(IDisposable? hold)
    {
        if (hold is Hold h && h.Owner == this)
        {
            _holds.Remove(h);
        }
    }

    private sealed class Hold(GamePause owner, string holder) : IDisposable
    {
        public GamePause Owner { get; } = owner;
        public string Holder { get; } = holder;

        public void Dispose() => Owner.Release(this);

        public override string ToString() => Holder;
    }
}
