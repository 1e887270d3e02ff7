using System.Text;
using Kelvane.HttpAccess;
using Kiosk.config;

namespace Kiosk.service;

public sealed partial class APIDataCenter
{
    public sealed class apiAction
    {
        public int id;
        public bool state;
        public apiEntry entry = null!;
        public object? userData;
        /// <summary>The answer object, taken when the action finished (a later call on the entry may clear the entry's own).</summary>
        public object? obj;
        /// <summary>The call's URL as its first attempt went out (a write kept for later is sent again from it).</summary>
        public string? sentUrl;
    }

    /// <summary>
    /// One endpoint of the service and its calls: its address and parameters, whether a call is in
    /// flight, the retries it has left, and the pages of a list held so far.
    /// </summary>
    public sealed class apiEntry
    {
        public static int s_Retry = KioskState.c_ApiRetries;

        public bool m_Working;
        public string m_Name = "";
        public string m_Url = "";
        // the service address the entry was made with: a service that moved since (the stand-in started on another
        // port) is asked at its new address
        private string m_Base = "";
        public string? m_UrlParameterString;
        public List<KeyValuePair<string, string>>? m_DynamicUrlParameters = [];
        public Type? m_RespondsedType;
        public Type? m_PageRespondsedType;
        public object? m_RespondsedObject;
        public StringBuilder? m_SB;
        public bool m_Paging;
        public int m_PageCount = -1;
        public int m_Retry = -1;
        public int m_HAId = -1;
        public int m_IssueIndex = -1;
        public int m_IssueLength = -1;
        /// <summary>The answers of a list's pages as they came, in order (the stick texts are kept from them).</summary>
        public List<string> m_Bodies = [];
        /// <summary>The last attempt had no answer from the service (refused, reset, cut short, timed out).</summary>
        public bool m_Unreached;

        public string name => m_Name;

        public apiEntry(string name, string path, Type? type, Type? pageType)
        {
            m_Name = name;
            m_Base = s_SVRADDRESS;
            m_Url = m_Base + path;
            m_RespondsedType = type;
            m_PageRespondsedType = pageType;
            m_Paging = pageType is not null;
            if (m_Paging)
            {
                m_PageCount = 0;
                m_RespondsedObject = new List<object>();
            }
        }

        private List<object> pageList => (List<object>)(m_RespondsedObject ??= new List<object>());

        public void startAddUrlParameter() => m_SB = new StringBuilder(m_UrlParameterString ?? "");

        public void addUrlParameter(string name, string value)
        {
            m_SB ??= new StringBuilder(m_UrlParameterString ?? "");
            APIRequest.appendParameter(m_SB, name, value);
        }

        public void commitAddUrlParameters()
        {
            if (m_SB is null) return;
            m_UrlParameterString = m_SB.ToString();
            m_SB = null;
        }

        /// <summary>Sets a changeable parameter (kept in first-added order); a null value removes it.</summary>
        public bool addDynamicUrlParameter(string name, string? value)
        {
            if (m_DynamicUrlParameters is null) return false;
            var at = m_DynamicUrlParameters.FindIndex(p => p.Key == name);
            if (value is null)
            {
                if (at >= 0) m_DynamicUrlParameters.RemoveAt(at);
                return true;
            }
            if (at >= 0) m_DynamicUrlParameters[at] = new(name, value);
            else m_DynamicUrlParameters.Add(new(name, value));
            return true;
        }

        public string? dynamicParameter(string name) =>
            m_DynamicUrlParameters?.FirstOrDefault(p => p.Key == name).Value;

        public string fullUrl => APIRequest.url(url, m_UrlParameterString, m_DynamicUrlParameters, m_Paging, m_PageCount);

        /// <summary>The endpoint's address at the service's address of now.</summary>
        public string url
        {
            get
            {
                var now = s_SVRADDRESS;
                return now != m_Base && m_Base.Length > 0 && m_Url.StartsWith(m_Base, StringComparison.Ordinal) ? now + m_Url[m_Base.Length..] : m_Url;
            }
        }

        public int issueAPI(int index, int length)
        {
            if (m_Working) return -1;
            m_IssueIndex = index;
            m_IssueLength = length;
            if (!m_Paging)
            {
                m_RespondsedObject = null;
            }
            else if (APICallPolicy.holds(pageList, index, length))
            {
                return 0;
            }
            m_Retry = s_Retry;
            m_Bodies.Clear();
            ServiceRetry.begin(this);
            return send();
        }

        internal int send()
        {
            m_HAId = APIRequest.send(fullUrl);
            m_Working = true;
            m_SentAt = Platform.Time.Clock.Time.GetTimestamp();
            return m_HAId;
        }

        /// <summary>When the attempt in flight was sent, on the kiosk's clock.</summary>
        internal long m_SentAt;

        public int updateAPI(httpAccessState state, int id, int httpCode, byte[]? response)
        {
            if (!m_Working || id != m_HAId) return -1;
            m_Working = false;
            // no answer at all (refused, reset, cut, timed out) is a service out of reach; an answer of another status is not
            m_Unreached = state != httpAccessState.OK;
            if (state != httpAccessState.OK || httpCode != 200)
                return ServiceRetry.failed(this, state.ToString());
            if (m_RespondsedType is null)
            {
                ServiceRetry.answered(this, response);
                return -200;
            }
            var record = APIAnswerDecoder.decode(m_RespondsedType, response, m_Name, id);
            // not JSON of its record (the decoder logged why): a garbled answer is a network's fault like a cut one
            if (record is null) return ServiceRetry.failed(this, "not JSON");
            ServiceRetry.answered(this, response);
            if (m_Paging && response is not null) m_Bodies.Add(Encoding.UTF8.GetString(response));
            if (m_Paging) return extractData(record);
            m_RespondsedObject = record;
            return 0;
        }

        public int extractData(object tobj)
        {
            if (!APIAnswerDecoder.accepted(tobj)) return -4;
            var done = m_RespondsedType == typeof(APIDivinationStick) ? -100 : -101;
            if (APIAnswerDecoder.pageItems(tobj) is not { Count: > 0 } page) return done;
            var list = pageList;
            foreach (var item in page) list.Add(item!);
            if (APICallPolicy.lastPage(page.Count, list, m_IssueIndex, m_IssueLength)) return done;
            m_PageCount++;
            m_Retry = APICallPolicy.c_PageRetries;
            return send();
        }

        public object? getResponsedObject()
        {
            if (!m_Paging) return m_RespondsedObject;
            return APICallPolicy.window(pageList, m_PageRespondsedType!, m_IssueIndex, m_IssueLength);
        }

        public void clearResponsedObject()
        {
            if (m_Paging)
            {
                pageList.Clear();
                m_PageCount = 0;
            }
            else
            {
                m_RespondsedObject = null;
            }
        }
    }
}
