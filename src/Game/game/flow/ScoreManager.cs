using Others;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Storage;

namespace Services;

/// <summary>A run score with a combo multiplier and a best score kept in the saved data.</summary>
public sealed class ScoreManager : IInitializable
{
    private readonly string bestScoreKey = "BestScoreKey";

    public int Score { get; private set; }

    public int BestScore { get; private set; }

    public int Multiplier { get; private set; }

    public void Initialize()
    {
        BestScore = ReadBestScore();
        Multiplier = 1;
    }

    /// <summary>
    /// The saved best score, 0 when there is none. A damaged value or a negative score starts from 0 with a warning
    /// and the file kept aside, so the next save does not silently overwrite the only copy.
    /// </summary>
    private int ReadBestScore()
    {
        switch (DataSaver.ReadIntProperty(bestScoreKey, out var saved))
        {
            case SavedValue.Missing:
                return 0;
            case SavedValue.Sound when saved >= 0:
                return saved;
            default:
                KeyValueStore.Current.KeepAside($"the best score under \"{bestScoreKey}\" can't be read; it starts at 0");
                return 0;
        }
    }

    public void Add(int value) => Score += value;

    /// <summary>Perfect additions raise the multiplier one by one; any other resets it to 1. Returns the points scored.</summary>
    public int Add(int value, bool isPerfect)
    {
        int points;
        if (isPerfect)
        {
            Multiplier += 1;
            points = value * Multiplier;
        }
        else
        {
            Multiplier = 1;
            points = value;
        }
        Score += points;
        return points;
    }

    public void TrySaveBestScore()
    {
        if (Score > BestScore)
        {
            BestScore = Score;
            DataSaver.SaveProperty(bestScoreKey, BestScore);
        }
    }

    /// <summary>The best score back to none, in the saved data too.</summary>
    public void ClearBestScore()
    {
        BestScore = 0;
        KeyValueStore.Current.DeleteKey(bestScoreKey);
    }

    public void Reset()
    {
        Multiplier = 1;
        Score = 0;
    }
}
