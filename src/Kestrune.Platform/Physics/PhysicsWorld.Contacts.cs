using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Kestrune.Platform;

/// <summary>
/// Contact notices. Aether reports a contact when two fixtures start touching and when they stop (or one of
/// them goes: removed, switched off, frozen), each exactly once. The world is locked while it reports, so
/// the notices are only written down, and handed to behaviours after the step — notices that arise between
/// steps (a collider switched off by a behaviour) go out after the next one.
/// </summary>
internal sealed partial class PhysicsWorld
{
    // Two lists taking turns: handlers may cause new notices while the previous batch goes out.
    private List<ContactNotice> _recorded = new(64);
    private List<ContactNotice> _delivering = new(64);

    private bool OnBeginContact(Contact contact)
    {
        Record(contact, begins: true);
        return true;
    }

    private void OnEndContact(Contact contact) => Record(contact, begins: false);

    private void Record(Contact contact, bool begins)
    {
        if (contact.FixtureA.Tag is Collider a && contact.FixtureB.Tag is Collider b)
            _recorded.Add(new ContactNotice(a, a.Life, b, b.Life, begins));
    }

    /// <summary>
    /// Each side's object hears about the other collider; inactive and destroyed objects hear nothing, and nor
    /// does a reused copy hear what its collider's last time in the world left on the way out.
    /// </summary>
    private void DeliverContacts()
    {
        if (_recorded.Count == 0)
            return;
        (_recorded, _delivering) = (_delivering, _recorded);
        try
        {
            for (var i = 0; i < _delivering.Count; i++)
            {
                var notice = _delivering[i];
                if (notice.A.Life == notice.LifeA)
                    _scene.DispatchContact(notice.A, notice.B, notice.Begins);
                if (notice.B.Life == notice.LifeB)
                    _scene.DispatchContact(notice.B, notice.A, notice.Begins);
            }
        }
        finally
        {
            _delivering.Clear();
        }
    }

    private readonly record struct ContactNotice(Collider A, int LifeA, Collider B, int LifeB, bool Begins);
}
