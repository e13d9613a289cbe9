using System.Diagnostics.CodeAnalysis;

// Names the naming rules cannot tell apart by declaration alone: private fields the asset loader sets are editor
// fields (camelCase without prefix), and a few names are fixed by the design as they stand.
[assembly: SuppressMessage("Style", "IDE1006", Justification = "editor field", Scope = "member", Target = "~F:Packages.FSM.Components.AnimationController.animator")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "editor field", Scope = "member", Target = "~F:Packages.SlowMotion.Scripts.SlowMotionAnimation.useFixedDeltaTime")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "name fixed by the design", Scope = "member", Target = "~F:Services.ScoreManager.bestScoreKey")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "name fixed by the design", Scope = "member", Target = "~F:Services.Analytics.AnalyticsManager._providers")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "name fixed by the design", Scope = "member", Target = "~P:AudioController.info")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "editor field", Scope = "member", Target = "~F:Packages.FSM.Components.EffectsController.effect")]
