/// <summary>The content server's discovery answer: the comment walls or POIs near a position, in server order.</summary>
[Serializable]
public class DanMuPoiInfo
{
    public int total;
    public int pageSize;
    public int currentPage;
    public int pages;
    public List<PoiInfoData>? records;
}
