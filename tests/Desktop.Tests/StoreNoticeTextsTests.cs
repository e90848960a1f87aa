using Velna.Game.Texts;
using Velna.Platform.Storage;

namespace Velna.Desktop.Tests;

/// <summary>The saved data's notices are shown in the chosen language: the English table says what the store writes.</summary>
public class StoreNoticeTextsTests
{
    [Theory]
    [InlineData("store.second", KeyValueStores.SecondInstanceNotice)]
    [InlineData("store.nolock", KeyValueStores.NoLockNotice)]
    [InlineData("store.saving", FileKeyValueStore.SavingAgainNotice)]
    [InlineData("store.cannot", FileKeyValueStore.CannotSaveNotice)]
    public void The_English_text_of_each_notice_is_the_stores_own(string key, string notice)
    {
        Assert.Equal(notice, GameTexts.English[key]);
        Assert.NotEqual(notice, GameTexts.Chinese[key]);
    }
}
