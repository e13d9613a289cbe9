using Others;
using Phalanx.Platform.Injection;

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
        BestScore = DataSaver.GetIntProperty(bestScoreKey, 0);
        Multiplier = 1;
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

    public void Reset()
    {
        Multiplier = 1;
        Score = 0;
    }
}
