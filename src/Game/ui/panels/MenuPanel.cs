/*
 * Takes all its behaviour from APanel and adds none.
 */
using Packages.UI.Core.Panel;

namespace Ui.Panels;

public sealed class MenuPanel : APanel
{
}
