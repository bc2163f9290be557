using System.Globalization;
using Pedalora.Engine.Core;
using Pedalora.Engine.Storage;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Rider;

/// <summary>Clones the chosen cycle (with its rider) when the game scene starts and on every
/// restart, destroying the one before.</summary>
public sealed class CycleSpawnController : Behaviour
{
    public List<Template> cyclePrefabs = new();
    // the cycle in play, cloned by the spawner itself
    [OptionalReference] public GameObject? mCycleGameobject;
    [OptionalReference] public CycleController? mCycleController;
    [OptionalReference] public CharacterStateController? mCharacterStateController;

    public override void Start() => getNewCycle();

    /// <summary>Replaces the cycle in play by a fresh clone of the template the stored cycle index names.</summary>
    public GameObject? getNewCycle() => getNewCycle(storedCycleIndex());

    /// <summary>The stored cycle index when it names a cycle, else 0 (with a log line).</summary>
    public int storedCycleIndex()
    {
        string key = StoredKeys.InUse.CycleIndex;
        int index = StoredSettings.Current.GetInt(key, 0);
        if (index < 0 || index >= cyclePrefabs.Count)
        {
            // a damaged or foreign settings file must not leave the game without a cycle
            Debug.LogWarning("Stored cycle index " + index.ToString(CultureInfo.InvariantCulture) + " is not a cycle: using cycle 0");
            index = 0;
        }
        return index;
    }

    /// <summary>Replaces the cycle in play by a fresh clone of cycle <paramref name="index"/>.</summary>
    public GameObject? getNewCycle(int index)
    {
        if (mCycleGameobject != null && mCycleGameobject.IsAlive)
        {
            Destroy(mCycleGameobject);
            Debug.Log("Destroy cycle gameobject");
        }
        if (cyclePrefabs.Count == 0) return null;
        if (index < 0 || index >= cyclePrefabs.Count) index = 0;
        mCycleGameobject = cyclePrefabs[index].Clone(Transform);
        mCycleController = mCycleGameobject.GetComponent<CycleController>();
        mCharacterStateController = mCycleGameobject.GetComponent<CharacterStateController>();
        return mCycleGameobject;
    }

    public CycleController? getCycleController() => mCycleController;
    public CharacterStateController? getCharacterStateController() => mCharacterStateController;
    public GameObject? getCurrentCycleInstance() => mCycleGameobject;
}
