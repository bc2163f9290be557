using System.Text;
using Pedalora.Engine.Storage;

namespace Pedalora.SettingsWriter;

/// <summary>The fixed history the writer walks through, one settings change per step, so a
/// reader can tell exactly which step a file on disk shows. Step s (from 1) belongs to round
/// i = (s-1)/4+1 and sets, in order: "counter" = i; "text" = Text(i); "ratio" = Ratio(i);
/// then "pairA" and "pairB" together in one deferred write. Step 0 is the empty store.</summary>
public static class WriterModel
{
    public const int StepsPerRound = 4;

    public static int RoundOf(int step) => step <= 0 ? 0 : (step - 1) / StepsPerRound + 1;

    /// <summary>A string that grows every round and holds characters that need escaping.</summary>
    public static string Text(int round)
    {
        var sb = new StringBuilder();
        sb.Append(round).Append(':');
        int pieces = Math.Min(round * 2, 20_000);
        for (int i = 0; i < pieces; i++) sb.Append("ab\"ä🙂\\");
        return sb.ToString();
    }

    public static float Ratio(int round) => round / 3f + 0.1f;
    public static string PairText(int round) => "pair " + round;

    /// <summary>Carries out one step on the store.</summary>
    public static void Apply(StoredSettings store, int step)
    {
        int round = RoundOf(step);
        switch ((step - 1) % StepsPerRound)
        {
            case 0: store.SetInt("counter", round); break;
            case 1: store.SetString("text", Text(round)); break;
            case 2: store.SetFloat("ratio", Ratio(round)); break;
            default:
                using (store.DeferWrites())
                {
                    store.SetInt("pairA", round);
                    store.SetString("pairB", PairText(round));
                }
                break;
        }
    }

    /// <summary>The step whose state the store holds exactly, or null when it matches none
    /// (a torn or mixed file).</summary>
    public static int? StepOf(StoredSettings store)
    {
        int counter = store.GetInt("counter", 0);
        if (counter < 0) return null;
        if (counter == 0) return Matches(store, 0) ? 0 : null;
        for (int step = (counter - 1) * StepsPerRound + 1; step <= counter * StepsPerRound; step++)
            if (Matches(store, step)) return step;
        return null;
    }

    /// <summary>Whether the store holds exactly the state after <paramref name="step"/>.</summary>
    public static bool Matches(StoredSettings store, int step)
    {
        int round = RoundOf(step);
        int within = step <= 0 ? 0 : (step - 1) % StepsPerRound + 1; // steps done in this round
        int textRound = within >= 2 ? round : round - 1;
        int ratioRound = within >= 3 ? round : round - 1;
        int pairRound = within >= 4 ? round : round - 1;

        var expectedKeys = new List<string>();
        if (round > 0) expectedKeys.Add("counter");
        if (textRound > 0) expectedKeys.Add("text");
        if (ratioRound > 0) expectedKeys.Add("ratio");
        if (pairRound > 0) { expectedKeys.Add("pairA"); expectedKeys.Add("pairB"); }
        expectedKeys.Sort(StringComparer.Ordinal);
        if (!store.Keys.SequenceEqual(expectedKeys)) return false;

        if (round > 0 && store.GetInt("counter", -1) != round) return false;
        if (textRound > 0 && store.GetString("text", "?") != Text(textRound)) return false;
        if (ratioRound > 0 && BitConverter.SingleToInt32Bits(store.GetFloat("ratio", float.NaN))
            != BitConverter.SingleToInt32Bits(Ratio(ratioRound))) return false;
        if (pairRound > 0 && (store.GetInt("pairA", -1) != pairRound || store.GetString("pairB", "?") != PairText(pairRound)))
            return false;
        return true;
    }
}
