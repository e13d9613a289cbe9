/*
 * An APanel with an added Reset that does nothing.
 */
using Packages.UI.Core.Panel;

namespace Ui.Panels;

public sealed class GamePanel : APanel
{
    public void Reset()
    {
    }
}
