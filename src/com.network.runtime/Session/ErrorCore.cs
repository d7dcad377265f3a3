namespace Net;

/// <summary>Error codes of the network core, and the call error rule.</summary>
public static class ErrorCore
{
    public const int ERR_MyErrorCode = 110000;
    public const int ERR_KcpConnectTimeout = 100205;

    /// <summary>A receive or send of 0 bytes: the peer closed.</summary>
    public const int ERR_PeerDisconnect = 100208;
    public const int ERR_SocketCantSend = 100209;

    /// <summary>A packet could not be framed (bad size field).</summary>
    public const int ERR_SocketError = 100210;
    public const int ERR_KcpWaitSendSizeTooLarge = 100211;
    public const int ERR_KcpCreateError = 100212;

    /// <summary>A send on a channel id the service does not hold.</summary>
    public const int ERR_SendMessageNotFoundTChannel = 100213;

    /// <summary>Setting the receive buffer failed.</summary>
    public const int ERR_TChannelRecvError = 100214;
    public const int ERR_MessageSocketParserError = 100215;
    public const int ERR_KcpNotFoundChannel = 100216;
    public const int ERR_WebsocketSendError = 100217;
    public const int ERR_WebsocketPeerReset = 100218;
    public const int ERR_WebsocketMessageTooBig = 100219;
    public const int ERR_WebsocketRecvError = 100220;
    public const int ERR_KcpReadNotSame = 100230;
    public const int ERR_KcpSplitError = 100231;
    public const int ERR_KcpSplitCountError = 100232;

    /// <summary>The TLS handshake failed (the peer does not speak TLS, or no protocol or cipher in common).</summary>
    public const int ERR_TlsHandshakeFailed = 100240;

    /// <summary>The server's certificate is not the pinned one, or the system's trust does not vouch for it.</summary>
    public const int ERR_TlsCertificateRejected = 100241;

    /// <summary>The TLS handshake did not finish within its time.</summary>
    public const int ERR_TlsHandshakeTimeout = 100242;

    /// <summary>A TLS record could not be read after the handshake (corrupt or forged bytes).</summary>
    public const int ERR_TlsStreamError = 100243;

    /// <summary>A listener at its connection cap closed this connection to make room for one from an address that holds fewer.</summary>
    public const int ERR_ConnectionEvicted = 100244;
    public const int ERR_ActorLocationSenderTimeout = 110004;

    /// <summary>Decoding or handling of a received packet failed.</summary>
    public const int ERR_PacketParserError = 110005;
    public const int ERR_KcpChannelAcceptTimeout = 110206;
    public const int ERR_KcpRemoteDisconnect = 110207;
    public const int ERR_WebsocketError = 110303;
    public const int ERR_WebsocketConnectError = 110304;
    public const int ERR_RpcFail = 110307;
    public const int ERR_ReloadFail = 110308;
    public const int ERR_ConnectGateKeyError = 110309;
    public const int ERR_SessionSendOrRecvTimeout = 110311;
    public const int ERR_OuterSessionRecvInnerMessage = 110312;
    public const int ERR_NotFoundActor = 110313;
    public const int ERR_ActorTimeout = 110315;
    public const int ERR_UnverifiedSessionSendMessage = 110316;
    public const int ERR_ActorLocationSenderTimeout2 = 110317;
    public const int ERR_ActorLocationSenderTimeout3 = 110318;
    public const int ERR_ActorLocationSenderTimeout4 = 110319;
    public const int ERR_ActorLocationSenderTimeout5 = 110320;
    public const int ERR_KcpRouterTimeout = 110401;
    public const int ERR_KcpRouterTooManyPackets = 110402;
    public const int ERR_KcpRouterSame = 110402;

    /// <summary>The boundary of the call error rule.</summary>
    public const int ERR_Exception = 200000;

    /// <summary>A cancelled call.</summary>
    public const int ERR_Cancel = 200001;

    /// <summary>Whether a response with this error fails its call: not for 0, −1 or anything above 200,000.</summary>
    public static bool IsRpcNeedThrowException(int error)
    {
        if (error == 0 || error == -1)
        {
            return false;
        }

        return error <= ERR_Exception;
    }
}
