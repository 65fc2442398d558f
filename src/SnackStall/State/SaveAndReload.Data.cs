using System.Text.Json.Serialization;

namespace SnackStall.State;

public sealed partial class SaveAndReload
{
    /// <summary>
    /// The saved record of a run. The members are written in this order; a map is kept as two parallel lists
    /// (for the current prices the values come first, then the keys). Slot arrays hold the six stall slots,
    /// the market arrays the twelve offer slots, the stock lists one entry per stock line.
    /// </summary>
    public sealed class Data
    {
        public required int day { get; set; }
        public required long money { get; set; }
        public required int cookPoint { get; set; }
        public required int capacityMax { get; set; }
        public required int currntTurnTableTime { get; set; }
        public required int turnTableMaxTime { get; set; }
        public required int maxLevelUpCount { get; set; }
        public required bool canSpeedUp { get; set; }
        public required List<int> playerBuff { get; set; }
        public required List<int> warehouseId { get; set; }
        public required List<int> warehouseCount { get; set; }
        public required List<int> mealsId { get; set; }
        public required List<int> mealsLevel { get; set; }
        public required List<int> mealCount { get; set; }
        public required List<int> currentPrice { get; set; }
        public required List<int> currentId { get; set; }
        public required List<int> buffCardId { get; set; }
        public required List<int> buffCardCount { get; set; }
        public required int marketFreeRefreshCount { get; set; }
        public required int turnTableTime { get; set; }
        public required int chengguanLockTime { get; set; }
        public required bool[] isLocks { get; set; }
        public required bool[] isEmptys { get; set; }
        public required bool[] isUnlockings { get; set; }
        public required float[] unlockProgresses { get; set; }
        public required int[] ids { get; set; }
        public required float[] times { get; set; }
        public required bool[] stops { get; set; }
        public required bool[] isChengGuans { get; set; }
        public required float[] chengGuanProgresses { get; set; }
        public required float[] chengguanComeTimes { get; set; }
        public required float progressInWarehouse { get; set; }
        public required bool ifUpgrading { get; set; }
        public required int stateInCreate { get; set; }
        public required float progressInCreate { get; set; }
        public required int mealId { get; set; }
        public required int emptyWeight { get; set; }
        public required int[] mealIdsInMarket { get; set; }
        public required int[] mealPricesInMarket { get; set; }
        public required float progressInMarket { get; set; }
        public required float progressInDate { get; set; }
        public required int eventId { get; set; }
        public required float progressInEvent { get; set; }
        public required float duration { get; set; }
        public required int crazyBuffId { get; set; }
        public required bool isPlaying { get; set; }
        public required bool isDone { get; set; }
        public required List<float> currentPrices { get; set; }
        public required List<float> closingPrices { get; set; }
        public required List<float> totalAmounts { get; set; }
        public required List<int> haves { get; set; }
        public required List<float> currentPriceIncreases { get; set; }
        public required List<float> minPrices { get; set; }
        public required List<float> maxPrices { get; set; }
        public required float TradeTimer { get; set; }
    }
}

/// <summary>The slot's JSON form, generated at build time: indented, members in declaration order.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(SaveAndReload.Data))]
internal sealed partial class SaveJson : JsonSerializerContext
{
}
