/*
 * Tells the title popup whether a restart opened it.
 */
using Velmo.Common;

namespace Velmo.InGame.Manager;

public class TitlePopupData : PopupParamData
{
    public bool isReStart;

    public TitlePopupData(bool isReStart) => this.isReStart = isReStart;
}
