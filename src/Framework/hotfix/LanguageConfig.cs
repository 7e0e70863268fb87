/// <summary>
/// The launcher's texts, numbered 1 to 19 and 100 to 102, in the language of the market
/// (<see cref="AssetDataPath.ChannelStatus"/>). The table is built on first use and kept for the process.
/// </summary>
public static class LanguageConfig
{
    /// <summary>
    /// Null until Texts is first read. Threads racing on that first read may each run ForMarket,
    /// but a single table is stored and handed to them all. ChannelStatus therefore has to be set
    /// before the first read: a later change shows up only in tables taken directly from ForMarket.
    /// </summary>
    static IReadOnlyDictionary<int, string>? _texts;

    /// <summary>The table of the market current at first use; never rebuilt.</summary>
    public static IReadOnlyDictionary<int, string> Texts =>
        LazyInitializer.EnsureInitialized(ref _texts, () => ForMarket(AssetDataPath.ChannelStatus));

    /// <summary>A new table for <paramref name="channelStatus"/>; markets without their own texts get the default ones.</summary>
    public static IReadOnlyDictionary<int, string> ForMarket(int channelStatus) => channelStatus switch
    {
        2 => Table(TraditionalChinese, "是否允許應用使用錄音權限?", "是否允許應用使用存儲權限?"),
        3 => Table([.. Korean, Default[18]], "녹음 권한?", "기억 권한?"),
        5 => Table([.. Vietnamese, Default[18]], "Cho phép ứng dụng có quyền ghi âm?", "Cho phép ứng dụng có quyền lưu trữ?"),
        14 => Table(English, "Are apps allowed to use recording permissions?", "Are apps allowed to use storage permissions?",
            "Login to the game failed, please close the game after entering the game from the Flash center or board game icon!"),
        _ => Table(Default, "是否允许应用使用录音权限?", "是否允许应用使用存储权限?"),
    };

    /// <summary>
    /// Turns a positional list into the keyed table. The list must hold its texts in key order, and
    /// the caller fills any gap at the end beforehand, as ForMarket does by appending Default[18]
    /// to the 18 Korean texts. Without loginFailed the table has no key 102, so indexing it there
    /// throws KeyNotFoundException.
    /// </summary>
    static Dictionary<int, string> Table(string[] numbered, string recordingPermission, string storagePermission, string? loginFailed = null)
    {
        // Room for the list and the three keys from 100 on, so 19 texts give 22 and the dictionary
        // need not grow while it is filled.
        var table = new Dictionary<int, string>(numbered.Length + 3);
        // Keys start at 1 and array indexes at 0: numbered[0] becomes key 1 and numbered[18] key
        // 19. A text inserted in mid-list would shift the key of each one after it.
        for (var i = 0; i < numbered.Length; i++) table[i + 1] = numbered[i];
        // Set after the loop, so a list of 100 or more texts would silently lose its hundredth to
        // this key.
        table[100] = recordingPermission;
        table[101] = storagePermission;
        // Only market 14 passes this text.
        if (loginFailed is not null) table[102] = loginFailed;
        return table;
    }

    // Keys 1 to 19 in order; the Korean and Vietnamese lists stop at 18 and share the default 19.
    static readonly string[] Default =
    [
        "连接服务器配置......",
        "服务器配置连接失败,请检查您的网络情况！",
        "检测版本中......",
        "正在构建vore......",
        "您有客户端版本需要更新，请前往下载！",
        "获取服务器版本文件失败,请检查您的网络情况！",
        "本地资源文件损坏",
        "您的设备磁盘空间不足,请清理后继续游戏！",
        "资源更新失败,是否继续尝试下载！",
        "本地版本：",
        "最新版本：",
        "您有<color=#77e882>$1</color>资源包需要更新，是否确定下载？",
        "资源更新",
        "资源更新失败,是否继续尝试下载！",
        "更新提示",
        "确定",
        "更新",
        "取消",
        "当前为非WiFi网络，是否继续更新",
    ];

    /// <summary>
    /// Holds all 19 texts, so ForMarket passes it without an addition. The $1 in the twelfth is
    /// stored literally, as Table substitutes nothing.
    /// </summary>
    static readonly string[] TraditionalChinese =
    [
        "連接伺服器配置...",
        "伺服器配置連接失敗,請檢查您的網路情況！",
        "檢測版本中...",
        "正在構建三國世界...",
        "您有客戶端版本需要更新，請前往下載！",
        "獲取伺服器版本檔失敗,請檢查您的網路情況！",
        "本地資源檔損壞",
        "您的設備磁片空間不足,請清理後繼續遊戲！",
        "資源更新失敗,是否繼續嘗試下載！",
        "本地版本：",
        "最新版本：",
        "您有<color=#77e882>$1</color>資源包需要更新，是否確定下載？",
        "資源更新",
        "資源更新失敗,是否繼續嘗試下載！",
        "更新提示",
        "確定",
        "更新",
        "取消",
        "當前為非WiFi網絡，是否繼續更新",
    ];

    /// <summary>
    /// Ends at key 18. A nineteenth text added here would take key 19 and push the appended
    /// Default[18] to key 20, so the addition in ForMarket must go at the same time.
    /// </summary>
    static readonly string[] Korean =
    [
        "서버 연결...",
        "서버 연결에 실패하였습니다. 네트워크 상태를 확인하십시오!",
        "버전 확인 중...",
        "로딩 중...",
        "클라이언트 버전이 있습니다. 다운로드 부탁드립니다!",
        "서버 버전 파일을 가져오는 데 실패했습니다. 네트워크 상황을 확인하십시오!",
        "로컬 자원 파일 훼손",
        "장치 디스크 공간이 부족합니다. 청소 후 계속 게임!",
        "리소스 업데이트 실패, 계속 다운로드 시도할 수 있습니까?",
        "로컬 버전:",
        "최신 버전:",
        "<color=#77e882>$1</color>용량의 리소스가 다운로드 필요합니다.업데이트 진행하시겠습니까?",
        "리소스 업데이트",
        "리소스 업데이트 실패, 계속 다운로드 시도할 수 있습니까?",
        "업데이트알림",
        "확인",
        "업데이트",
        "취소",
    ];

    /// <summary>
    /// Also ends at key 18 and depends on the appended Default[18], so key 19 is Chinese in this
    /// market. The trailing spaces of keys 10 and 11 reach the table unchanged.
    /// </summary>
    static readonly string[] Vietnamese =
    [
        "Kết nối thiết lập máy chủ...",
        "Kết nối thiết lập máy chủ thất bại, hãy kiểm tra lại đường truyền!",
        "Đang kiểm tra phiên bản...",
        "Đang khởi tạo thế giới kiếm hiệp...",
        "Có phiên bản cần cập nhập, hãy tải xuống!",
        "Nhận tập tin phiên bản máy chủ thất bại, hãy kiểm tra lại đường truyền!",
        "Văn bản tài nguyên bản địa bị hỏng",
        "Thiết bị không đủ ổ cứng, hãy xử lý rồi tiếp tục chơi game!",
        "Cập nhật tài nguyên thất bại, muốn thử lại?",
        "Bản nội địa: ",
        "Bản mới nhất: ",
        "Có <color=#77e882>$1</color> gói tài nguyên cần cập nhật, đồng ý tải?",
        "Cập nhật tài nguyên",
        "Cập nhật tài nguyên thất bại, muốn thử lại?！",
        "Nhắc nhở cập nhật",
        "Đồng ý",
        "Cập nhật",
        "Hủy",
    ];

    /// <summary>
    /// Has its own nineteenth text, so nothing is borrowed from Default. Keys 9 and 14 are worded
    /// differently here, though Default repeats one text for both, so the two keys can't be merged.
    /// </summary>
    static readonly string[] English =
    [
        "Connecting to server...",
        "Failed to connect to the server, please check the network!",
        "Detecting version...",
        "Building the World...",
        "You have a new version that needs to be updated, please go to download it!",
        "Failed to get the server version file, please check your network!",
        "Local resource file is corrupt!",
        "Your device has insufficient disc space, please clean up and continue to play!",
        "Failed to update resources, please try to download again!",
        "Local version:",
        "Latest version:",
        "You have <colour=#00781f>$1</colour> resource packs to update, are you sure to download them?",
        "Resource Updates",
        "Resource update failed, continue to download?",
        "Update Tip",
        "Confirm",
        "Update",
        "Cancel",
        "exit game?",
    ];
}
