namespace _3_Scripts.Gameplay;

/// <summary>What a count gate does to the units that pass it.</summary>
public enum GateOperation
{
    /// <summary>Adds its value once, when the first unit passes.</summary>
    Add = 0,

    /// <summary>Adds value - 1 new units for every unit that passed.</summary>
    Multiply = 1,

    /// <summary>Kills up to its value of the units that pass.</summary>
    Subtract = 2,

    /// <summary>Kills all but one in every value units that pass (the first of each group lives).</summary>
    Divide = 3,
}
