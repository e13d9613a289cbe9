using Phalanx.Platform.Animation;
using Phalanx.Platform.Assets;

/// <summary>The fixed names the code shares with scene and model assets.</summary>
public static class Constants
{
    /// <summary>Animator parameter and state ids.</summary>
    public static class AnimatorHash
    {
        public const string IdleName = "Idle";

        public static readonly int Idle = Animator.StringToHash("Idle");
        public static readonly int Run = Animator.StringToHash("Run");
        public static readonly int Running = Animator.StringToHash("Running");
        public static readonly int Victory = Animator.StringToHash("Victory");
        public static readonly int Lose = Animator.StringToHash("Lose");
        public static readonly int Die = Animator.StringToHash("Die");
        public static readonly int Reset = Animator.StringToHash("Reset");
        public static readonly int Attack = Animator.StringToHash("Attack");
        public static readonly int BattleCry = Animator.StringToHash("BattleCry");
        public static readonly int Jump = Animator.StringToHash("Jump");
        public static readonly int Walk = Animator.StringToHash("Walk");
        public static readonly int Moving = Animator.StringToHash("Moving");
        public static readonly int Pursuit = Animator.StringToHash("Pursuit");
        public static readonly int MoveSpeed = Animator.StringToHash("MoveSpeed");
    }

    /// <summary>
    /// Physics layer names, and their indices and single-layer masks in the current world's layer table (-1 and 0 for
    /// a layer the table lacks). The indices are looked up on each read, so a world with another table never sees
    /// a stale number.
    /// </summary>
    public static class Layer
    {
        public const string DefaultName = "Default";
        public const string PlayerName = "Player";
        public const string EnemyName = "Enemy";
        public const string ProjectileName = "Projectile";
        public const string RagdollName = "Ragdoll";

        public static int Default => Layers.NameToLayer(DefaultName);
        public static int Player => Layers.NameToLayer(PlayerName);
        public static int Enemy => Layers.NameToLayer(EnemyName);
        public static int Projectile => Layers.NameToLayer(ProjectileName);
        public static int Ragdoll => Layers.NameToLayer(RagdollName);
        public static int DefaultMask => MaskOf(Default);
        public static int PlayerMask => MaskOf(Player);
        public static int EnemyMask => MaskOf(Enemy);

        private static int MaskOf(int layer) => layer < 0 ? 0 : 1 << layer;
    }

    /// <summary>Shader colour property names, used as the material's property ids.</summary>
    public static class MaterialHashes
    {
        public static readonly string _frontColor = "_FrontColor";
        public static readonly string _topColor = "_TopColor";
        public static readonly string _bottomColor = "_BottomColor";
        public static readonly string _rightColor = "_RightColor";
        public static readonly string _rimColor = "_RimColor";
        public static readonly string _alpha = "_Alpha";
        public static readonly string _fogColor = "_FogColor";
    }

    public static class Tag
    {
        public const string Player = "Player";
        public const string Enemy = "Enemy";
        public const string Obstacle = "Obstacle";
        public const string Ground = "Ground";
        public const string Water = "Water";
    }
}
