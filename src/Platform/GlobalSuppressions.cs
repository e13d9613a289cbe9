using System.Diagnostics.CodeAnalysis;

// Names the naming rules cannot tell apart by declaration alone: thread-static fields carry t_, and a private
// field the asset loader sets is an editor field, camelCase without prefix.
[assembly: SuppressMessage("Style", "IDE1006", Justification = "thread-static field", Scope = "member", Target = "~F:Phalanx.Platform.Log.t_capture")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "thread-static field", Scope = "member", Target = "~F:Phalanx.Platform.World.t_current")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "thread-static field", Scope = "member", Target = "~F:Phalanx.Platform.UI.EventSystem.Scratch`1.t_list")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "editor field", Scope = "member", Target = "~F:Phalanx.Platform.Rendering.RenderComponent.enabled")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "editor field", Scope = "member", Target = "~F:Phalanx.Platform.Rendering.RenderGroup.enabled")]
