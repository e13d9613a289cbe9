using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Style", "IDE1006", Justification = "the parameter hashes read as the parameter names they stand for", Scope = "member", Target = "~F:Phalanx.Platform.Tests.Animation.AnimatorTests.A")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "the parameter hashes read as the parameter names they stand for", Scope = "member", Target = "~F:Phalanx.Platform.Tests.Animation.AnimatorTests.B")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "the parameter hashes read as the parameter names they stand for", Scope = "member", Target = "~F:Phalanx.Platform.Tests.Animation.AnimatorTests.C")]
