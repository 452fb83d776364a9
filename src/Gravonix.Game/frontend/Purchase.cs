using Gravonix.Engine.Core;
using Gravonix.Game.State;

namespace Gravonix.Game.FrontEnd;

/// <summary>
/// A purchase in a shop is one change of the saved progress: the balance, the ownership and the choice of
/// the bought variant happen together or not at all (a crash or a full disk never keeps half of it).
/// </summary>
internal static class Purchase
{
    public static void Commit(string ownershipKey, int ownedValue, int newScore, Action? select = null)
    {
        using var change = Prefs.BeginChange();
        Prefs.SetInt(PrefKeys.Score, newScore);
        Prefs.SetInt(ownershipKey, ownedValue);
        select?.Invoke();
        change.Commit();
    }
}
