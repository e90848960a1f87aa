namespace Velna.Game.Texts;

public static partial class GameTexts
{
    /// <summary>The Chinese texts (中文).</summary>
    public static readonly IReadOnlyDictionary<string, string> Chinese = new Dictionary<string, string>
    {
        // 菜单: 标题画面, 主菜单, 选关.
        ["menu.tap"] = "点击屏幕或按任意键开始",
        ["menu.back"] = "‹  返回",
        ["menu.levels"] = "关卡",
        ["menu.free"] = "自由骑行",
        ["menu.market"] = "商店",
        ["menu.settings"] = "设置",
        ["menu.partner"] = "合作推荐",
        ["menu.choose"] = "选择关卡",
        ["menu.lock"] = "未解锁",
        ["menu.loading"] = "加载中...",

        // 商店.
        ["market.buy"] = "购买",
        ["market.ride"] = "骑这辆车",
        ["market.selected"] = "已选择",
        ["market.short"] = "金币不足: 需要 {price}, 您有 {coins}",
        ["bike.1"] = "1 号车  ·  公路车",
        ["bike.2"] = "2 号车  ·  山地车",
        ["bike.3"] = "3 号车  ·  休闲车",
        ["bike.4"] = "4 号车  ·  小轮车",

        // 设置: 操控方式和幽灵车.
        ["settings.steer"] = "你想怎样转向?",
        ["settings.tilt"] = "倾斜",
        ["settings.buttons"] = "按钮",
        ["settings.tilt.hint"] = "倾斜手机来转向; 在电脑上用左右键倾斜, 或按住鼠标右键在窗口中左右移动",
        ["settings.buttons.hint"] = "屏幕按钮、方向键或手柄",
        ["settings.now.tilt"] = "当前: 倾斜转向",
        ["settings.now.buttons"] = "当前: 屏幕按钮",
        ["settings.ghost.on"] = "幽灵车: 开",
        ["settings.ghost.off"] = "幽灵车: 关",
        ["settings.ghost.hint"] = "一辆半透明的车在你身旁重现你本关最快的胜利",

        // 骑行: 计分, 结果, 暂停, 操控面板.
        ["hud.distance"] = "距离",
        ["hud.time"] = "时间",
        ["results.time"] = "时间 (秒)",
        ["results.coins"] = "金币",
        ["results.lost"] = "撞车了!",
        ["results.won"] = "过关!",
        ["results.menu"] = "菜单",
        ["results.next"] = "下一关",
        ["results.restart"] = "重来",
        ["pause.title"] = "暂停",
        ["pause.resume"] = "继续",
        ["pause.restart"] = "重来",
        ["pause.menu"] = "菜单",
        ["pause.hint"] = "Esc: 继续",
        ["tilt.panel"] = "← 倾斜 →",
        ["testride.hint"] = "试骑: W/S 加速和刹车, A/D 转向",

        // 关卡名.
        ["level.1"] = "初次骑行",
        ["level.2"] = "大街",
        ["level.3"] = "草地弯道",
        ["level.4"] = "集市街",
        ["level.5"] = "红色峡谷",
        ["level.6"] = "冰封湖",
        ["level.7"] = "路灯小巷",
        ["level.8"] = "果园山丘",
        ["level.9"] = "峡谷谷底",
        ["level.10"] = "松林山口",
        ["level.11"] = "老城",
        ["level.12"] = "月光桥",
        ["level.13"] = "风车路",
        ["level.14"] = "台地疾驰",
        ["level.15"] = "冰川之路",
        ["level.16"] = "港口街道",
        ["level.17"] = "萤火原野",
        ["level.18"] = "石拱门",
        ["level.19"] = "雪崩小道",
        ["level.20"] = "高峰时段",
        ["level.21"] = "午夜沼泽",
        ["level.22"] = "高山草甸",
        ["level.23"] = "沙尘暴",
        ["level.24"] = "漫长的冬天",
        ["level.Free"] = "自由骑行",

        // The player's own levels, and a level that cannot be opened.
        ["menu.yours"] = "我的关卡",
        ["yours.name"] = "名称",
        ["yours.best"] = "最快用时",
        ["yours.ghost"] = "幽灵车",
        ["yours.seconds"] = "{time} 秒",
        ["yours.ghost.yes"] = "有",
        ["yours.ghost.none"] = "—",
        ["yours.ghost.old"] = "旧版",
        ["yours.hint"] = "你的关卡文件在 {folder}",
        ["yours.none"] = "还没有关卡：把关卡文件（见 docs/levels.md）放进 {folder}",
        ["level.cannot"] = "无法打开这个关卡：{why}",

        // 电脑版的提示.
        ["banner.tag"] = "广告",
        ["banner"] = "Velna Rider  ·  24 个关卡、4 辆车和自由骑行  ·  过一关就开启下一关",
        ["link.failed"] = "无法在这里打开此链接, 请自己打开 (已复制到剪贴板):",
        ["link.close"] = "关闭",
    };
}
